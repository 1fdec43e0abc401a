namespace Dollworks.Platform;

/// <summary>
/// Info is the game's own running commentary (for the log file; the terminal shows it with --verbose); a report is
/// what the player asked to see (a script's dumps and states), shown like warnings and errors.
/// </summary>
public enum LogLevel { Info, Warning, Error, Report }
