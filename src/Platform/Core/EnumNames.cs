namespace Dollworks.Platform;

public static class EnumNames
{
    /// <summary>
    /// A value by its own name, letter case ignored. The framework's parser would also take "3" or
    /// "linear, spring" and hand back some other value without a word.
    /// </summary>
    public static bool TryParse<T>(string name, out T value) where T : struct, Enum
    {
        foreach (var candidate in Enum.GetValues<T>())
            if (string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase)) { value = candidate; return true; }
        value = default;
        return false;
    }
}
