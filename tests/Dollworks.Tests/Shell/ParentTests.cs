/*
 * Plays the menu as a parent would: the privacy and credits pages, the settings behind the
 * grown-up gate, the reset of progress and the sound levels. Menu loads the main menu, and Panel
 * goes on from there through the gate to the open ParentPanel; Shown and Label look up what a root
 * displays. Two tests need no menu: one feeds OutsideLinks key and value pairs, the other listens
 * through VolumeRecorder to the volume that reaches the audio output.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>What a parent finds in the menu: pages inside the game instead of links, and the grown-ups' own settings.</summary>
public class ParentTests
{
    private static TestGame Menu(PrefStore? prefs = null)
    {
        var game = new TestGame(prefs: prefs).Load("MainMenu");
        game.Run(0.5);
        return game;
    }

    /// <summary>
    /// What is shown or hidden is a child of the root, named after the root's ending: PrivacyPage
    /// gives PrivacyPage/Page, ParentPanel gives ParentPanel/Panel.
    /// </summary>
    private static SceneObject Shown(TestGame game, string root) => game.FindAny(root)!.FindChild(root.EndsWith("Page", StringComparison.Ordinal) ? "Page" : "Panel")!;

    [Fact]
    public void No_scene_points_at_a_placeholder_and_without_a_store_page_rate_us_is_not_shown()
    {
        // The scene files are read as raw text from beside the test assembly, so a placeholder
        // address in any field is found.
        var scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        foreach (var file in Directory.GetFiles(scenes, "*.json", SearchOption.AllDirectories))
            Assert.DoesNotContain("example.", File.ReadAllText(file), StringComparison.Ordinal);

        // This build sets no store page: Rate us is hidden, and the back key's dialog still holds the rest.
        var game = Menu();
        game.Tap("Accept");
        Assert.Null(game.Engine.OutsideLinks.Get(OutsideLinks.Store));
        Assert.Null(game.Engine.TryFind("btnRateUs"));
        game.Engine.Keys.Set("escape", true);
        game.Run(0.5);
        game.Engine.Keys.Set("escape", false);
        // While the dialog is up the menu behind it must not take presses; No has to give the
        // buttons back.
        Assert.False(game.Find("btnPlay").Button.Enabled);
        game.Tap("No");
        game.Run(0.5);
        Assert.True(game.Find("Credits").Button.Enabled);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// A link needs the link: prefix, a value that is not empty and an address that can be opened.
    /// The prefix is dropped in the table, so link:store is looked up as store; the last row, a
    /// good address under a bare key, is left out.
    /// </summary>
    [Theory]
    [InlineData("link:store", "https://shop.example.com/dollworks", true)]
    [InlineData("link:store", "", false)]
    [InlineData("link:store", "javascript:alert(1)", false)]
    [InlineData("store", "https://shop.example.com/dollworks", false)]
    public void The_table_takes_only_links_that_were_set_and_can_be_opened(string key, string value, bool taken) =>
        Assert.Equal(taken, OutsideLinks.From([(key, value)]).ContainsKey("store"));

    [Theory]
    [InlineData("Read", "PrivacyPage", "Here: nowhere: this run keeps everything in memory")]
    [InlineData("Credits", "CreditsPage", "SIL Open Font License 1.1")]
    public void A_page_opens_behind_the_gate_scrolls_and_goes_back(string button, string page, string holds)
    {
        var game = Menu();
        // Read is pressed while the privacy panel is still up, so only the Credits case accepts
        // first.
        if (button == "Credits") game.Tap("Accept");
        game.Tap(button);
        // The press only brings up the gate; the page must stay hidden until the answer is given.
        Assert.False(Shown(game, page).ActiveSelf);
        game.AnswerGate();
        var shown = Shown(game, page);
        Assert.True(shown.ActiveSelf);
        var lines = shown.FindChild("View/Lines")!;
        Assert.Contains(lines.Children, l => l.Get<Label>()!.Text.Contains(holds, StringComparison.Ordinal));
        // Braces and a leading # belong to the page's source text: they must be filled in or taken
        // off before a line is shown.
        Assert.DoesNotContain(lines.Children, l => l.Get<Label>()!.Text.Contains('{', StringComparison.Ordinal) || l.Get<Label>()!.Text.StartsWith('#'));
        Assert.Empty(game.Host.OpenedUrls);

        // Scrolling down raises Y, as the lines move up past the view. One step up must land
        // exactly on the start, as no tolerance is given.
        float top = lines.LocalPosition.Y;
        game.TapPath(page + "/Page/Down");
        Assert.True(lines.LocalPosition.Y > top, "the lines did not scroll");
        game.TapPath(page + "/Page/Up");
        Assert.Equal(top, lines.LocalPosition.Y);
        // The back key asks nothing over a page; Back closes it.
        game.Engine.Keys.Set("escape", true);
        game.Run(0.5);
        game.Engine.Keys.Set("escape", false);
        Assert.False(game.Engine.Records.GameManager.b_ExitDialogEnable);
        game.TapPath(page + "/Page/Back");
        Assert.False(shown.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The steps only work in this order: the privacy panel goes first, the settings button asks
    /// the gate, and More is tapped after the answer.
    /// </summary>
    private static TestGame Panel(PrefStore? prefs = null)
    {
        var game = Menu(prefs);
        game.Tap("Accept");
        game.Tap("btnSettings");
        game.AnswerGate();
        game.Tap("More");
        Assert.True(Shown(game, "ParentPanel").ActiveSelf);
        return game;
    }

    [Fact]
    public void The_grown_ups_switch_the_screen_and_the_sound_and_set_its_levels()
    {
        var game = Panel();
        var host = game.Host;
        game.Tap("Fullscreen");
        Assert.True(host.IsFullscreen);
        game.Tap("Windowed");
        Assert.False(host.IsFullscreen);

        game.Tap("MusicOnOff");
        Assert.False(game.Engine.Sound.Music);
        Assert.Equal("Music off", Label(game, "ParentPanel/Panel/MusicOnOff/Text"));
        // Each tap takes one step off a level that starts at 10, so three taps leave effects at 7,
        // shown as 70 %. Twenty taps on music stop at 1, never 0, and the level can be changed
        // although music is switched off.
        for (int i = 0; i < 3; i++) game.Tap("EffectsSofter");
        for (int i = 0; i < 20; i++) game.Tap("MusicSofter");
        Assert.Equal((1, 7), (game.Engine.Sound.MusicLevel, game.Engine.Sound.EffectsLevel));
        Assert.Equal("70 %", Label(game, "ParentPanel/Panel/EffectsLevel"));
        Assert.Equal(7, game.Engine.Prefs.GetInt(SoundSettings.EffectsLevelKey));
        game.Tap("ParentDone");
        // The menu's own music switch shows what was chosen.
        Assert.True(game.Find("MusicSwitch").FindChild("Off")!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Splits at the first slash only: ParentPanel/Panel/EffectsLevel becomes the root ParentPanel
    /// and the child path Panel/EffectsLevel. A missing object gives null, so the comparison fails
    /// with the expected text; a path without a slash would throw.
    /// </summary>
    private static string? Label(TestGame game, string path)
    {
        var parts = path.Split('/', 2);
        return game.FindAny(parts[0])?.FindChild(parts[1])?.Get<Label>()?.Text;
    }

    [Fact]
    public void Starting_again_is_asked_twice_and_only_the_second_yes_locks_the_levels()
    {
        // A real folder is needed, because the reset is also checked by the directory it leaves on
        // disk.
        var dir = Directory.CreateTempSubdirectory("dollworks-parent-").FullName;
        var prefs = PrefStore.Open(dir, new Log());
        prefs.SetInt("level2", 1);
        prefs.SetInt("level3", 1);
        var game = Panel(prefs);
        game.Tap("ResetProgress");
        game.Tap("SureYes");
        // One Yes has changed nothing yet, and No at the second question must leave it so.
        Assert.Equal(1, game.Engine.Prefs.GetInt("level3"));
        game.Tap("SureNo");
        Assert.Equal(1, game.Engine.Prefs.GetInt("level3"));
        game.Tap("ResetProgress");
        game.Tap("SureYes");
        game.Tap("SureYes");
        Assert.Equal(0, game.Engine.Prefs.GetInt("level3"));
        Assert.Equal(0, game.Engine.Prefs.GetInt("level2"));
        // The old progress is kept aside, never deleted.
        Assert.Contains(Directory.GetDirectories(Path.Combine(dir, Family.FolderName)), d => d.Contains(".reset-", StringComparison.Ordinal));
        game.Tap("QuitGame");
        Assert.True(game.Engine.Host.QuitRequested);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_levels_scale_the_volume_each_sound_asks_for()
    {
        var output = new VolumeRecorder();
        var game = new TestGame();
        game.Engine.Audio = output;
        game.Engine.Sound.SetMusicLevel(4);
        var music = game.Engine.CreateObject("Music").Add<AudioSource>();
        music.Sound = "click";
        // Marked as music, the source follows the music level, even though its sound is called
        // click.
        music.IsMusic = true;
        music.Volume = 0.5f;
        music.Play();
        // The volume is the source's own times level over full level: 0.5 × 4/10 = 0.2.
        Assert.Equal(0.2f, output.Volumes[music], 3);
        // Changing the level must reach a source that is already playing, with no new Play call;
        // at full level it gets its own 0.5.
        game.Engine.Sound.SetMusicLevel(SoundSettings.FullLevel);
        Assert.Equal(0.5f, output.Volumes[music], 3);
    }

    private sealed class VolumeRecorder : SilentAudio
    {
        /// <summary>
        /// Holds the last volume per source, whether Play or SetVolume gave it, so the order of
        /// those calls decides what a test reads.
        /// </summary>
        public Dictionary<AudioSource, float> Volumes { get; } = [];
        public override void Play(AudioSource source) => Volumes[source] = source.Volume;
        public override void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;
    }
}
