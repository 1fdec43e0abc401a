namespace Dollworks.Game;

/// <summary>The shared game record: one for the whole game (<see cref="GameRecords.GameManager"/>), made the first time it is asked for.</summary>
public sealed class GameManager
{
    /// <summary>True while the exit dialog is open.</summary>
    public bool b_ExitDialogEnable;
}
