/*
 * Runs one press per row of Presses and checks that its sound is played and outlives a change of
 * scene. Each row's second text is a set of words that choose the steps taken before the press.
 * The control is then found by its path, pressed through the pointer by TapAt, and the sources
 * caught by HeardAudio are examined.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>Every press a child makes answers with a sound, also where the press changes the screen at once.</summary>
public class PressSoundTests
{
    private sealed class HeardAudio : SilentAudio
    {
        /// <summary>
        /// Keeps the sources, not just their sound names, so a test can ask later whether the
        /// object that plays is gone.
        /// </summary>
        public List<AudioSource> Played { get; } = [];
        public override void Play(AudioSource source) => Played.Add(source);
    }

    private static void TapAt(TestGame game, SceneObject obj)
    {
        // The point is worked out once, before the press, because the press may take the object
        // and its scene away before the release.
        var p = game.Engine.WorldToScreen(obj.Collider.WorldCenter);
        game.Engine.Pointer.Down(p); game.Frame();
        game.Engine.Pointer.Up(p); game.Frame();
    }

    /// <summary>The scene, what is done before, the control pressed (a path from its root) and the sound it must give.</summary>
    public static TheoryData<string, string, string, string> Presses => new()
    {
        { "MainMenu", "", "PrivacyPanel/Accept", "click" },
        { "MainMenu", "accept", "btnPlay", "click" },
        { "MainMenu", "accept effects-off", "EffectsSwitch", "click" },
        { "MainMenu", "accept gate", "GrownUpGate/Panel/Pad/Key1", "click" },
        { "MainMenu", "accept gate", "GrownUpGate/Panel/Close", "click" },
        { "Scene4", "panel", "LevelComplete/Panel/Next", "click" },
        { "Scene4", "panel", "LevelComplete/Panel/Home", "click" },
        { "Scene1", "pause", "Pause/PausePanel/Home", "click" },
        { "Scene1", "pause", "Pause/PausePanel/Resume", "click" },
        { "Scene11", "drive", "FinalPanel/ReloadBtn", "click" },
        { "Scene11", "drive", "FinalPanel/HomeBtn", "click" },
    };

    [Theory, MemberData(nameof(Presses))]
    public void A_press_is_heard_and_plays_to_its_end_whatever_screen_comes(string scene, string before, string control, string sound)
    {
        var game = new TestGame();
        var audio = new HeardAudio();
        game.Engine.Audio = audio;
        // Words are matched anywhere in the text, so "accept effects-off" does both steps and an
        // empty text none. These two settings must be in place before Load; the steps after it
        // need the scene's objects.
        if (before.Contains("accept", StringComparison.Ordinal)) game.Engine.Prefs.SetInt("accept", 10);
        // With effects off, pressing EffectsSwitch turns them on, and that same press must already
        // click.
        if (before.Contains("effects-off", StringComparison.Ordinal)) game.Engine.Sound.SetEffects(false);
        game.Load(scene);
        if (before.Contains("gate", StringComparison.Ordinal)) game.Tap("Credits");
        if (before.Contains("panel", StringComparison.Ordinal)) game.FindAny("LevelComplete")!.SetActive(true);
        if (before.Contains("pause", StringComparison.Ordinal)) game.Tap("PauseButton");
        if (before.Contains("drive", StringComparison.Ordinal)) { game.Hold("Handle", 2.2); game.Run(1.5); }
        game.Run(0.5);

        // The control by the end of its path, wherever the scene puts its panel.
        var pressed = game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants())
            .First(o => o.ActiveInHierarchy && (o.Path == control || o.Path.EndsWith("/" + control, StringComparison.Ordinal)));
        // A control outside the view could not be hit by the pointer, so this fails with its name
        // instead of as a missing sound.
        Assert.True(pressed.ActiveInHierarchy && game.InView(pressed.Collider.WorldCenter), $"{control} is not there to press");
        // Forgets the sounds of the steps before, which would otherwise count towards the single
        // one expected.
        audio.Played.Clear();
        TapAt(game, pressed);
        var heard = Assert.Single(audio.Played, s => s.Sound == sound);
        game.Run(0.05);
        // By now the press may have loaded another scene; a source gone with the old one would cut
        // the sound short.
        Assert.False(heard.Self.IsGone, $"the {sound} of {control} stops with its scene");
        Assert.Empty(game.Errors);
    }
}
