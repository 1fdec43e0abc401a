/*
 * Checks the state that must outlive a scene: the click count, the music keeper and the records,
 * which belong to one game and not to the process or the thread. The counting test runs on a small
 * scenes folder written to the temp directory on first use; the others load the real menu. The
 * usual pattern is to change something, load another scene and come back, then see what was kept
 * and what was made anew.
 */
using Dollworks.Game;

namespace Dollworks.Tests.Shell;

public class SharedRecordTests
{
    // Two screens of countable buttons, on a camera that maps pixels one to one onto world units.
    private static readonly Lazy<string> Fixture = new(() =>
    {
        // The process id in the name keeps test runs going on at the same time out of each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "dollworks-shell-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Dress", "Other"] }""");
        // Item1 stands at x = 2, Item2 at x = 4, up to Item10 at x = 20, with Locked apart at x =
        // 30, so a tap reaches one button only. In these strings single braces are JSON and double
        // braces are filled in.
        var buttons = string.Join(",", Enumerable.Range(1, 10).Select(i =>
            $$"""{ "name": "Item{{i}}", "position": [{{i * 2}}, 0], "collider": { "box": [1, 1] }, "scripts": ["ButtonClick"] }"""))
            + """, { "name": "Locked", "position": [30, 0], "collider": { "box": [1, 1] }, "button": { "enabled": false }, "scripts": ["ButtonClick"] }""";
        const string camera = """ "camera": { "position": [0.5, 0.5, -10], "size": 0.5, "aspect": 1 } """;
        File.WriteAllText(Path.Combine(root, "Dress.scene.json"), $$"""{ {{camera}}, "objects": [ {{buttons}} ] }""");
        File.WriteAllText(Path.Combine(root, "Other.scene.json"), $$"""{ {{camera}}, "objects": [] }""");
        return root;
    });

    [Fact]
    public void Each_button_counts_once_and_the_count_outlives_the_scene()
    {
        var game = new TestGame(scenesRoot: Fixture.Value).Load("Dress");

        // Ten taps on one button raise the count once, but every tap logs the current count, hence
        // ten lines of "Pressed 1".
        for (int i = 0; i < 10; i++) game.Tap("Item1");
        Assert.Equal(1, game.Records.ClickCount);
        Assert.Equal(10, game.Log.Lines.Count(l => l == "Pressed 1"));

        // Six more buttons, Item2 to Item7, bring the count from 1 to 7.
        for (int i = 2; i <= 7; i++) game.Tap("Item" + i);
        Assert.Equal(7, game.Records.ClickCount);

        game.Load("Other");
        game.Load("Dress");
        // The reloaded scene has a new Item1 that has not been counted yet, so the count that was
        // kept goes from 7 to 8.
        game.Tap("Item1");
        Assert.Equal(8, game.Records.ClickCount);
        Assert.True(game.Logged("Pressed 8"));

        // A button whose press handling is off is not counted and says nothing; unlocked, it counts once.
        int lines = game.Log.Lines.Count();
        for (int i = 0; i < 3; i++) game.Tap("Locked");
        Assert.Equal(8, game.Records.ClickCount);
        Assert.Equal(lines, game.Log.Lines.Count());
        game.Find("Locked").Button.Enabled = true;
        game.Tap("Locked");
        game.Tap("Locked");
        Assert.Equal(9, game.Records.ClickCount);
        // As with Item1, the second tap logs again without counting again.
        Assert.Equal(2, game.Log.Lines.Count(l => l == "Pressed 9"));
    }

    [Fact]
    public void A_link_object_opens_its_address_through_the_gate_and_an_empty_one_opens_nothing()
    {
        var game = new TestGame().Load("MainMenu");
        game.Tap("Accept");
        var link = game.Engine.CreateObject("Link").Add<CP>();
        link.Link = "https://dollworks.example.org/credits";
        link.Click();
        Assert.Empty(game.Host.OpenedUrls);
        game.AnswerGate();
        Assert.Equal(["https://dollworks.example.org/credits"], game.Host.OpenedUrls);

        // The list still holds the first address alone, and an empty link is no error either.
        link.Link = "";
        link.Click();
        Assert.Single(game.Host.OpenedUrls);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Coming_back_to_the_menu_keeps_one_music_keeper_playing_on()
    {
        var game = new TestGame().Load("MainMenu");
        var keeper = BgSoundController.Instance(game.Engine)!;
        var music = keeper.Self.Audio;
        Assert.True(music.IsPlaying);
        game.Run(2);
        var playedFor = game.Engine.Clock.UnscaledTime;

        game.Load("LevelSelection");
        game.Load("MainMenu");
        // This frame lets the reloaded menu settle its own Music object before the roots are
        // counted; objects already gone are left out of that count.
        game.Frame();

        Assert.Same(keeper, BgSoundController.Instance(game.Engine));
        Assert.Single(game.Engine.AllRoots, r => r.Name == "Music" && !r.IsGone);
        Assert.True(music.IsPlaying);
        // The unscaled clock runs on across both loads; it does not start again with a scene.
        Assert.True(game.Engine.Clock.UnscaledTime > playedFor);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_game_begun_on_one_thread_and_played_on_another_keeps_one_music()
    {
        // As the window does: the start scene is made ready on a worker, the game then runs on its own thread.
        TestGame? begun = null;
        var worker = new Thread(() => begun = new TestGame().Load("MainMenu"));
        worker.Start();
        // Join makes sure the game is complete, and its writes visible, before this thread touches
        // it.
        worker.Join();
        var game = begun!;
        // Asked for on this thread: a keeper remembered per thread would be missing here, and the
        // second menu load would start another.
        var keeper = BgSoundController.Instance(game.Engine);
        game.Load("LevelSelection");
        game.Load("MainMenu");
        game.Frame();
        Assert.Same(keeper, BgSoundController.Instance(game.Engine));
        Assert.Single(game.Engine.AllRoots, r => r.Name == "Music" && !r.IsGone);
    }

    [Fact]
    public void The_records_belong_to_one_game_and_the_shared_record_is_made_once()
    {
        var game = new TestGame().Load("MainMenu");
        var record = game.Records.GameManager;
        Assert.False(record.b_ExitDialogEnable);
        Assert.Same(record, game.Records.GameManager);
        // A count other than zero, so that a leak into the second game would show.
        game.Records.ClickCount = 5;
        // A second game on the same thread starts from nothing.
        var fresh = new TestGame();
        Assert.NotSame(record, fresh.Records.GameManager);
        Assert.Equal((0, false, "", null), (fresh.Records.ClickCount, fresh.Records.FromGamePlay, fresh.Records.SceneToLoad,
            BgSoundController.Instance(fresh.Engine)));
    }
}
