/*
 * Checks when scripts are created, enabled, started, updated and torn down, and how that fits with
 * loading scenes, destroying objects and scheduled calls. Most tests load a small fixture scene
 * whose Journal scripts log each call, run frames and compare the calls per object in order.
 * Loading a scene by LoadScene and destroying things take effect only at the end of a frame, so
 * the tests look both before and after one.
 */
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class LifecycleTests
{
    /// <summary>
    /// Loads the Life scene without running a frame, so that a test can see what happens at load
    /// alone. The log is shown if the load fails.
    /// </summary>
    private static TestGame Life()
    {
        var game = FixtureGame.Create();
        Assert.True(game.Engine.Scenes.LoadNow("Life"), string.Join("\n", game.Log.Lines));
        return game;
    }

    [Fact]
    public void Scene_start_runs_awake_and_enable_at_load_then_start_before_the_first_update()
    {
        var game = Life();
        Assert.Equal(["Awake", "OnEnable"], game.Journal("A"));
        Assert.Equal(["Awake", "OnEnable"], game.Journal("A1"));
        Assert.Equal(["Awake"], game.Journal("Idle")); // disabled in the scene: created, not enabled
        Assert.Empty(game.Journal("Off")); // inactive: nothing yet
        game.Frames(2);
        // Start comes once, ahead of the first Update, although two frames have run.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], game.Journal("A"));
        Assert.Equal(["Awake"], game.Journal("Idle"));
    }

    [Fact]
    public void First_activation_and_first_enable_start_before_the_next_frame_and_only_once()
    {
        var game = Life();
        game.Frame();
        // Enabling a script that was created disabled gives OnEnable at once, while activating an
        // object for the first time gives both Awake and OnEnable. Start waits for the next frame
        // in both cases.
        game.Find("Idle").Get<Journal>()!.Enabled = true;
        game.FindAny("Off")!.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], game.Journal("Off"));
        Assert.Equal(["Awake", "OnEnable"], game.Journal("Idle"));
        game.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], game.Journal("Off"));
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], game.Journal("Idle"));

        // Switching off and on again repeats only OnDisable and OnEnable; Awake and Start are not
        // run a second time.
        game.Find("Off").SetActive(false);
        game.Frame();
        game.FindAny("Off")!.SetActive(true);
        game.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], game.Journal("Off"));
    }

    [Fact]
    public void The_whole_scene_is_switched_on_before_any_creation_or_enable_handler_runs()
    {
        var game = FixtureGame.Create();
        Assert.True(game.Engine.Scenes.LoadNow("Early"), string.Join("\n", game.Log.Lines));
        // A later root, a child and a grandchild are found from the first object's creation and enable handlers.
        Assert.Equal(["Awake finds Later", "Awake finds Kid", "Awake finds Deep",
            "OnEnable finds Later", "OnEnable finds Kid", "OnEnable finds Deep"], game.Journal("First"));
        Assert.Equal(["Awake", "OnEnable"], game.Journal("Later"));
        // Switched off by an earlier creation handler before its own turn: it is not created.
        Assert.Empty(game.Journal("Doomed"));
        // Doomed is still there but inactive, so its scripts have had no call at all. They get
        // Awake and OnEnable when it is switched on below.
        Assert.False(game.FindAny("Doomed")!.ActiveInHierarchy);
        Assert.Empty(game.Journal("Sleeper"));

        // Switching a parent on later works the same way: its child is on when its handlers run.
        game.FindAny("Sleeper")!.SetActive(true);
        Assert.Equal(["Awake finds Nap", "OnEnable finds Nap"], game.Journal("Sleeper"));
        game.FindAny("Doomed")!.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], game.Journal("Doomed"));
    }

    [Fact]
    public void A_script_added_at_run_time_starts_before_the_next_frame_not_at_once()
    {
        var game = Life();
        game.Frame();
        // The engine calls Awake and OnEnable within Add, before it returns; Start comes with the
        // next frame.
        game.Engine.CreateObject("Late").Add<Journal>();
        Assert.Equal(["Awake", "OnEnable"], game.Journal("Late"));
        game.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], game.Journal("Late"));
    }

    [Fact]
    public void Unloading_the_scene_disables_and_destroys_its_scripts_but_not_the_carried_over_ones()
    {
        var game = Life();
        game.Frame();
        game.Engine.Record<FixtureRecord>().Carried = "doll";
        var character = game.Find("Character");
        // Must be called before the scene change. It works for root objects only, so the call for
        // A1 just logs a warning and A1 goes with its scene.
        game.Engine.KeepOnLoad(character);
        game.Engine.KeepOnLoad(game.Find("A1")); // not a root: refused with a warning
        game.Engine.Scenes.LoadScene("Other");
        Assert.Equal("Life", game.Engine.Scenes.ActiveSceneName); // takes effect at the end of the frame
        game.Frame();
        Assert.Equal("Other", game.Engine.Scenes.ActiveSceneName);

        // Two Updates, because the frame in which the change was asked for still runs in full
        // before the scene is unloaded.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy"], game.Journal("A"));
        // Takes the last two calls only, the ones made by the unload.
        Assert.Equal(["OnDisable", "OnDestroy"], game.Journal("A1")[^2..]);
        Assert.Empty(game.Journal("Off")); // never active: never created, nothing to tear down
        Assert.DoesNotContain("OnDisable", game.Journal("Character"));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("warning: only root objects", StringComparison.Ordinal));

        // Lookup: the carried-over object first, then the scene's own stand-in.
        Assert.Same(character, game.Find("Character"));
        // The children of a kept object come along with it.
        Assert.Same(game.Find("Hat").Parent, character);
        // The new scene has a Character of its own among its roots, told apart by its tag. Both
        // exist, and a lookup by name gives the kept one.
        Assert.Equal("StandIn", game.Engine.ActiveScene.Roots.Single(r => r.Name == "Character").Tag);
        Assert.Equal("doll", game.Engine.Record<FixtureRecord>().Carried);
        Assert.Equal(2, game.Log.Count("Character.Awake")); // the survivor's and the stand-in's
    }

    [Fact]
    public void Each_game_has_its_own_records_made_with_it()
    {
        // Writing to one game's record and reading the other's shows that records are not shared
        // between engines. Within one engine the same record is returned each time.
        var first = FixtureGame.Create();
        first.Engine.Record<FixtureRecord>().Carried = "left over";
        var fresh = FixtureGame.Create().Engine;
        Assert.Null(fresh.Record<FixtureRecord>().Carried);
        Assert.Same(fresh.Record<FixtureRecord>(), fresh.Record<FixtureRecord>());
        Assert.Equal("left over", first.Engine.Record<FixtureRecord>().Carried);
    }

    /// <summary>
    /// Two nested classes give two different types with the same short name, which is the name
    /// scripts are looked up by.
    /// </summary>
    private static class Left { public sealed class Twin : Behaviour; }
    private static class Right { public sealed class Twin : Behaviour; }

    [Fact]
    public void Two_scripts_of_one_name_are_an_error_when_the_game_is_made_naming_both()
    {
        // Thrown while the engine is being made, so a clash is found before any scene loads. The
        // message gives the short name and both full names.
        var ex = Assert.Throws<ArgumentException>(() => new Engine(new EngineOptions { ScriptTypes = [typeof(Left.Twin), typeof(Right.Twin)] }));
        Assert.Contains("'Twin'", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Left+Twin", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Right+Twin", ex.Message, StringComparison.Ordinal);
        // The same script named twice is one script.
        Assert.Same(typeof(Left.Twin), new Engine(new EngineOptions { ScriptTypes = [typeof(Left.Twin), typeof(Left.Twin)] }).Scripts.ByName("Twin"));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_repeating_it_does_nothing()
    {
        var game = Life();
        game.Frame();
        var a = game.Find("A");
        game.Engine.Destroy(a);
        // A second call, a null and a component the object lacks are all accepted and do nothing.
        game.Engine.Destroy(a);
        game.Engine.Destroy((SceneObject?)null);
        game.Engine.Destroy(a.Get<Animator>()); // it has none
        Assert.Same(a, game.Find("A")); // still there until the frame ends
        // The object is marked at once but can still be found; IsGone turns true only when the
        // frame has ended.
        Assert.True(a.IsDestroyed);
        game.Frame();
        Assert.True(a.IsGone);
        Assert.Equal(1, game.Log.Count("A.OnDestroy"));
        // A1 is destroyed along with A, and also only once.
        Assert.Equal(1, game.Log.Count("A1.OnDestroy"));
        var missing = Assert.Throws<MissingObjectException>(() => game.Find("A1"));
        Assert.Contains("'A1'", missing.Message);
        game.Engine.Destroy(a); // already gone
        game.Frame();
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Removing_a_script_waits_for_the_end_of_the_frame()
    {
        var game = Life();
        game.Frame();
        var script = game.Find("A").Get<Journal>()!;
        game.Engine.Destroy(script);
        game.Engine.Destroy(script);
        // The script stays among the components until the frame ends, even after two requests.
        Assert.Same(script, game.Find("A").Components.OfType<Journal>().Single());
        game.Frame();
        Assert.Null(game.Find("A").Get<Journal>());
        Assert.Equal(["OnDisable", "OnDestroy"], game.Journal("A")[^2..]);
        Assert.Equal(1, game.Log.Count("A.OnDestroy"));
    }

    [Fact]
    public void A_script_removed_with_its_object_or_after_it_says_goodbye_once()
    {
        var game = Life();
        game.Frame();
        var a = game.Find("A");
        var script = a.Get<Journal>()!;
        // Both requests fall in the same frame, so the script is due to go twice, by itself and
        // with its object, and must still log each call once.
        game.Engine.Destroy(script);
        game.Engine.Destroy(a);
        game.Frame();
        game.Engine.Destroy(script); // a reference kept past the object's end
        game.Frame();
        Assert.Equal(1, game.Log.Count("A.OnDisable"));
        Assert.Equal(1, game.Log.Count("A.OnDestroy"));
    }

    [Fact]
    public void Scheduled_calls_wait_for_the_game_clock_and_are_lost_with_their_object()
    {
        var game = Life();
        game.Frame();
        var sched = game.Engine.Scheduler;
        var a = game.Find("A").Get<Journal>()!;
        var a1 = game.Find("A1").Get<Journal>()!;
        var idle = game.Find("Idle").Get<Journal>()!;
        // A button made by hand: the collider gives it an area to tap and the binding calls Press
        // on the object when it is tapped.
        var button = game.Engine.CreateObject("Button");
        button.Add(new Collider { Size = new(1, 1, 1) });
        var holder = button.Add<Holder>();
        var press = new PressButton();
        press.OnPress.Add(new Binding { Target = button, Operation = "Press" });
        button.Add(press);

        sched.Schedule(a, "Done", 1);
        sched.Schedule(a1, "Done", 1);
        sched.Schedule(idle, "Ping", 0.5f);
        game.Engine.Clock.TimeScale = 0;
        // Three seconds pass with the clock standing, longer than any of the delays, so a call
        // made now would mean the scheduler ignores the time scale.
        game.Run(3);
        game.Tap("Button"); // presses still work while the clock stands
        Assert.True(game.Logged("Button.Press"));
        Assert.DoesNotContain("Done", game.Journal("A"));

        game.Engine.Clock.TimeScale = 1;
        game.Engine.Destroy(game.Find("A1"));
        // Half a second of game time is enough for Ping, due at 0.5, but not for Done, due at 1.
        game.Run(0.5);
        Assert.True(game.Logged("Idle.Ping 0")); // a scheduled call reaches a disabled script, with no argument
        Assert.False(game.Logged("A.Done"));
        // Game time is now 1.1 s, past both Done calls. A's has come; A1's was dropped when A1 was
        // destroyed.
        game.Run(0.6);
        Assert.True(game.Logged("A.Done"));
        Assert.False(game.Logged("A1.Done"));

        // The scene goes at the end of the first frame, long before the 0.5 s are up. The call
        // must be removed with its script, so the scheduler is left empty.
        sched.Schedule(idle, "Done", 0.5f);
        game.Engine.Scenes.LoadScene("Other");
        game.Run(1);
        Assert.False(game.Logged("Idle.Done"));
        Assert.Equal(0, sched.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failing_handler_logs_one_clear_line_and_the_next_event_still_runs()
    {
        var game = Life();
        game.Frame();
        var a = game.Find("A").Get<Journal>()!;
        // Delays of 0 put all three calls in the next frame, in this order. Done is last, so it
        // shows that neither the failing call nor the unknown one stops those after it.
        game.Engine.Scheduler.Schedule(a, "Fail", 0);
        game.Engine.Scheduler.Schedule(a, "NoSuchThing", 0);
        game.Engine.Scheduler.Schedule(a, "Done", 0);
        game.Frame();
        Assert.Equal(
            ["Journal.Fail on 'A' stopped: no active object named 'Nowhere'",
             "scheduled call: Journal on 'A' has no operation 'NoSuchThing'"],
            game.Errors);
        Assert.True(game.Logged("A.Done"));
    }
}
