namespace Dollworks.Platform;

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    /// <summary>The line as printed: the game's own texts as they are, warnings and errors prefixed.</summary>
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Text,
        LogLevel.Error => "error: " + Text,
        _ => Text,
    };
}
