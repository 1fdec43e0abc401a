using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The back key on the level selection goes back to the main menu, as the home button does. It goes when the key
/// is let go, so a key still held does not reach the menu and ask there whether to leave.
/// </summary>
public sealed class BackKeyHome : Behaviour
{
    private bool _wasHeld;

    protected override void Update()
    {
        bool held = Engine.Keys.BackHeld;
        bool letGo = _wasHeld && !held;
        _wasHeld = held;
        if (letGo) Self.Require<LevelSelection>().Home();
    }
}
