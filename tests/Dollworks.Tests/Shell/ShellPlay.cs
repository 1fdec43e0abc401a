using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>Ways into the shell's screens that the shared test game does not offer.</summary>
internal static class ShellPlay
{
    /// <summary>Taps an object found by path ("Pause/PausePanel/Home"), for names that several objects share.</summary>
    public static void TapPath(this TestGame game, string path)
    {
        int slash = path.IndexOf('/');
        var root = game.Engine.AllRoots.First(r => r.Name == path[..slash]);
        var obj = root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("nothing at " + path);
        var p = game.ScreenOf(obj);
        game.Engine.Pointer.Down(p); game.Frame();
        game.Engine.Pointer.Up(p); game.Frame();
    }

    public static string Scene(this TestGame game) => game.Engine.Scenes.ActiveSceneName;

    public static T Script<T>(this TestGame game, string name) where T : Behaviour => game.FindAny(name)!.Require<T>();

    /// <summary>The level-selection screen with its entry cover gone, so its buttons take presses.</summary>
    public static TestGame AtLevelSelection(this TestGame game)
    {
        game.Load("LevelSelection");
        game.Run(1.6);
        return game;
    }
}
