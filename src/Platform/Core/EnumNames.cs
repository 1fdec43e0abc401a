namespace Dollworks.Platform;

internal static class EnumNames
{
    /// <summary>
    /// A value by its own name, letter case ignored, from a table made once per type. The framework's parser
    /// would also take "3" or "linear, spring" and hand back some other value without a word.
    /// </summary>
    public static bool TryParse<T>(string name, out T value) where T : struct, Enum => Table<T>.Names.TryGetValue(name, out value);

    private static class Table<T> where T : struct, Enum
    {
        public static readonly Dictionary<string, T> Names =
            Enum.GetNames<T>().ToDictionary(n => n, Enum.Parse<T>, StringComparer.OrdinalIgnoreCase);
    }
}
