namespace Dollworks.Platform;

/// <summary>
/// The game's names for the keys it knows: one table, used by the window when it names a key, by the scripts'
/// <c>key</c> lines and by every listener, so a key is called the same wherever it is read.
/// </summary>
public static class KeyNames
{
    public const string Space = "space", Enter = "enter", Tab = "tab", Shift = "shift", Escape = "escape";
    public const string Left = "left", Right = "right", Up = "up", Down = "down";
    public const string F11 = "f11", Backspace = "backspace", Delete = "delete";
    /// <summary>Any key the game has no use for: it still skips the splash.</summary>
    public const string Other = "other";

    /// <summary>The digits, from the main row and the keypad alike.</summary>
    public static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Every name, as a script may press it.</summary>
    public static readonly string[] All =
        [Space, Enter, Tab, Shift, Escape, Left, Right, Up, Down, F11, Backspace, Delete, .. Digits, Other];

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>The digit a key types, or -1.</summary>
    public static int DigitOf(string name) => name.Length == 1 && char.IsAsciiDigit(name[0]) ? name[0] - '0' : -1;
}
