using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// Plays recorded in the real window with real input (<c>plays/recorded/</c>), replayed headless on a fresh data
/// folder: each ends in the state the window printed as it closed, with the preferences the window stored.
/// </summary>
public class RecordedPlayTests
{
    [Theory]
    [InlineData("stage1-mouse.txt", "Scene1", "level2=1")]
    [InlineData("stage3-keys.txt", "LevelSelection", "level1=1 level4=1")]
    [InlineData("pause-and-back.txt", "MainMenu", "accept=10 effectsOff=1 level1=1")]
    public void A_recorded_play_replays_to_the_state_the_window_ended_in(string file, string scene, string prefs)
    {
        var path = TestGame.PlayScriptPath("recorded/" + file);
        var windowEnded = File.ReadLines(path).Single(l => l.StartsWith(PlayRecorder.WindowEnded, StringComparison.Ordinal));

        var replay = Replays.Run(path);

        Assert.DoesNotContain(replay.Terminal, l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning: this data", StringComparison.Ordinal));
        Assert.Equal(windowEnded[PlayRecorder.WindowEnded.Length..], replay.Terminal[^1]);
        Assert.Equal(scene, replay.Engine.Scenes.ActiveSceneName);
        Assert.Equal(prefs, string.Join(" ", replay.Engine.Prefs.Values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value}")));
        // What the replay stored in its folder is what the game holds.
        Assert.Equal(prefs.Split(' '), replay.StoredPrefs.Split('\n').Where(l => l.Contains('=') && !l.StartsWith('#')));
    }

    [Fact]
    public void Stage_1_played_by_mouse_replays_to_its_level_complete_panel()
    {
        var replay = Replays.Run(TestGame.PlayScriptPath("recorded/stage1-mouse.txt"));
        Assert.True(replay.Engine.Find("LevelComplete").ActiveInHierarchy);
        Assert.False(replay.Engine.Pointer.IsDown);
    }
}
