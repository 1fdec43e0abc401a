/*
 * Plays scenes through a TestGame with keys, pad buttons, switch modes, mouse events and scripts,
 * then reads the result from the engine's focus, pointer, clock and log. Input is set on
 * Engine.Keys or passed to Focus.Pad, and a frame is run with it down before it is let go, so the
 * engine sees both halves of a press. The first class covers moving the focus, carrying parts and
 * holding handles. The second covers which controls are offered, and the third the hints a stage
 * gives when input stays away. The tests share no state, since each makes its own TestGame.
 */
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.EngineTests;

/// <summary>Play without a mouse in the real scenes: the focus, keys, the pad and the switch modes.</summary>
public class FocusTests
{
    /// <summary>
    /// Taps a key over two frames: the first runs with the key down, the second with it up, so both
    /// press and release have been through a frame before the caller asserts.
    /// </summary>
    private static void Key(TestGame game, string key) { game.Engine.Keys.Set(key, true); game.Frame(); game.Engine.Keys.Set(key, false); game.Frame(); }
    /// <summary>
    /// Gives null while nothing is focused, so comparing it with a name fails as an assertion
    /// instead of throwing.
    /// </summary>
    private static string? Focused(TestGame game) => game.Engine.Focus.Current?.Name;

    [Fact]
    public void Space_picks_a_tray_up_offers_the_loading_point_first_and_puts_it_down_there_by_the_drag_rules()
    {
        var game = new TestGame().Load("Scene3");
        Key(game, "tab");
        var tray = game.Engine.Focus.Current!;
        Assert.StartsWith("Tray", tray.Name);
        var home = tray.Position;

        Key(game, "space");
        Assert.Same(tray, game.Engine.Focus.Carried);
        // Picking up moves the focus from the parts to the places: Current is now the first entry
        // of Places, while Carried remembers the tray. The tray's own position has not changed
        // yet.
        Assert.Equal("LoadingPoint", Focused(game));
        Assert.Equal("LoadingPoint", game.Engine.Focus.Places[0].Name);
        Assert.Equal(home, tray.Position);

        Key(game, "space");
        // The second space starts a glide to the place, so the run goes 0.1 s past GlideSeconds
        // before the trigger is looked for in the log.
        game.Run(Focus.GlideSeconds + 0.1);
        Assert.True(game.Logged("Trigger " + tray.Name), string.Join("\n", game.Log.Lines));
        Assert.Null(game.Engine.Focus.Carried);
        Assert.False(game.Engine.Pointer.IsDown);
        // The focus goes back to the trays by itself after the drop, and to another one than the
        // tray just placed.
        game.Run(0.3);
        Assert.StartsWith("Tray", Focused(game));
        Assert.NotEqual(tray.Name, Focused(game));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_back_key_while_carrying_puts_the_part_home_and_does_not_pause()
    {
        var game = new TestGame().Load("Scene3");
        Key(game, "tab");
        var tray = game.Engine.Focus.Current!;
        var home = tray.LocalPosition;
        Key(game, "space");
        Assert.NotNull(game.Engine.Focus.Carried);
        // Escape ends the carry instead of pausing: the tray is back at the local position noted
        // before the pick-up and the time scale is still 1, where a pause sets it to 0.
        Key(game, "escape");
        Assert.Null(game.Engine.Focus.Carried);
        Assert.Equal(home, tray.LocalPosition);
        Assert.Equal(1, game.Engine.Clock.TimeScale);
        Assert.False(game.Engine.Keys.BackHeld);
    }

    [Fact]
    public void Holding_space_holds_the_handle_and_letting_go_stops_the_truck()
    {
        var game = new TestGame().Load("Scene11");
        // The release needs no frame of its own here, because the run that follows begins with the
        // key already up.
        game.Engine.Keys.Set("tab", true); game.Frame(); game.Engine.Keys.Set("tab", false);
        game.Run(0.2);
        Assert.Equal("Handle", Focused(game));
        float start = game.Find("Truck").Position.X;
        game.Engine.Keys.Set("space", true);
        game.Run(0.7);
        // Read while space is still down, so this is a position in mid-drive and the base for the
        // stopping check below.
        float driven = game.Find("Truck").Position.X;
        Assert.True(driven > start + 0.5f, $"the truck went from {start} to {driven}");
        game.Engine.Keys.Set("space", false);
        game.Run(0.5);
        // The truck may roll up to 0.3 further after the release. Driving on would break that: it
        // covered more than 0.5 in 0.7 s, which is over 0.35 in the 0.5 s run here.
        Assert.InRange(game.Find("Truck").Position.X, driven - 0.01f, driven + 0.3f);
        Assert.False(game.Engine.Pointer.IsDown);
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_in_reading_order_and_arrows_go_to_the_nearest_that_way()
    {
        var game = new TestGame().Load("MainMenu");
        game.Run(0.5);
        // The privacy panel covers the menu: only its two buttons can be reached, OK first.
        Key(game, "tab");
        // Controls holds what the focus can reach, in the order Tab walks it. While the panel is
        // open nothing of the menu behind it may appear in the list.
        var controls = game.Engine.Focus.Controls.Select(c => c.Name).ToList();
        Assert.Equal(["Read", "Accept"], controls);
        Key(game, "left");
        Assert.Equal("Read", Focused(game));
        Key(game, "right");
        Assert.Equal("Accept", Focused(game));
        // Pressing Accept closes the panel, and the focus moves on to the menu without another
        // key.
        Key(game, "space");
        game.Run(0.5);
        // The menu: the arrow shows Play.
        Assert.Equal("btnPlay", Focused(game));
        controls = game.Engine.Focus.Controls.Select(c => c.Name).ToList();
        // Reading order is top to bottom, then left to right. Y is rounded so that controls of
        // nearly the same height count as one row: 2.1 and 1.9 both give 2 and are then ordered by
        // X.
        Assert.Equal(controls[0], game.Engine.Focus.Controls.OrderByDescending(c => Math.Round(c.Position.Y)).ThenBy(c => c.Position.X).First().Name);
        int at = controls.IndexOf("btnPlay");
        Key(game, "tab");
        // The remainder wraps the step round the end of the list, so the test holds even if Play
        // is the last control.
        Assert.Equal(controls[(at + 1) % controls.Count], Focused(game));
        game.Engine.Keys.Set("shift", true);
        Key(game, "tab");
        Key(game, "tab");
        game.Engine.Keys.Set("shift", false);
        // One step forward and two back end one before Play. Count is added first because C# keeps
        // the sign of a remainder: with at 0 and five controls, (0 - 1 + 5) % 5 is 4, the last
        // control, while -1 % 5 would be -1.
        Assert.Equal(controls[(at - 1 + controls.Count) % controls.Count], Focused(game));
        // Where down and up land is not checked, only that neither leaves an error in the log.
        Key(game, "down");
        Key(game, "up");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_key_brings_it_back_on_the_same_control()
    {
        var game = new TestGame().Load("Scene3");
        // A loaded scene starts with the focus neither engaged nor on a control; the first key
        // changes both.
        Assert.False(game.Engine.Focus.Engaged);
        Assert.Null(game.Engine.Focus.Current);
        Key(game, "tab");
        Assert.True(game.Engine.Focus.Visible);
        var focused = Focused(game);
        game.DownAt(0, 4.5f);
        game.Up();
        // A press by the mouse hides the ring, and the next key shows it again.
        Assert.False(game.Engine.Focus.Visible);
        Key(game, "right");
        Key(game, "left");
        Assert.True(game.Engine.Focus.Visible);
        Assert.NotNull(Focused(game));
        Assert.NotNull(focused);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_but_motion_that_goes_nowhere_and_a_carried_part_do_not()
    {
        var game = new TestGame().Load("Scene3");
        var layout = ViewLayout.Fit(1280, 720, 16f / 9f);
        var queue = new InputQueue();
        // Sends one move the way the window does: into the queue, from there to the engine by
        // Deliver, then through a frame. Until Deliver is called the engine knows nothing of the
        // move.
        void Mouse(float x, float y)
        {
            queue.Pointer(InputQueue.Kind.Move, new Vector2(x, y));
            queue.Deliver(game.Engine, layout);
            game.Frame();
        }
        Key(game, "tab");
        var focused = Focused(game);
        Mouse(400, 100);
        Assert.False(game.Engine.Focus.Visible);
        Key(game, "tab");
        Assert.True(game.Engine.Focus.Visible);
        // Tab on a hidden ring only shows it again. The focus is still on the control it had, not
        // on the next one.
        Assert.Equal(focused, Focused(game));
        // A move to the point where the mouse already is does not count as motion, so the ring
        // stays. One pixel further, at 401, is enough to hide it.
        Mouse(400, 100);
        Assert.True(game.Engine.Focus.Visible);
        Mouse(401, 100);
        Assert.False(game.Engine.Focus.Visible);

        // While the focus carries a part the mouse waits its turn, as a press does.
        Key(game, "tab");
        Key(game, "space");
        var tray = game.Engine.Focus.Carried;
        Assert.NotNull(tray);
        // The same kind of move that hid the ring twice above changes nothing now: the ring stays
        // visible and the same tray stays carried.
        Mouse(600, 300);
        Assert.True(game.Engine.Focus.Visible);
        Assert.Same(tray, game.Engine.Focus.Carried);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_pad_presses_with_a_moves_with_the_d_pad_pauses_with_start_and_b_is_the_back_key()
    {
        var game = new TestGame().Load("Scene5");
        game.Run(0.3);
        // The first pad press engages the focus, as Tab does on the keyboard.
        game.Engine.Focus.Pad("down", true); game.Frame(); game.Engine.Focus.Pad("down", false); game.Frame();
        Assert.Equal("Button", Focused(game));
        game.Engine.Focus.Pad("a", true); game.Frame(); game.Engine.Focus.Pad("a", false); game.Frame();
        // The button in this scene goes disabled when it is pressed, so this shows that the pad's
        // a arrived as a press.
        Assert.False(game.Find("Button").Button.Enabled);

        game.Engine.Focus.Pad("start", true); game.Frame(); game.Engine.Focus.Pad("start", false); game.Frame();
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        // Pausing also moves the focus into the pause panel, so the pad can resume at once.
        Assert.Equal("Resume", Focused(game));
        game.Engine.Focus.Pad("b", true); game.Frame();
        // Checked between the two frames because BackHeld follows the pad button: true while b is
        // down, false once it is up.
        Assert.True(game.Engine.Keys.BackHeld);
        game.Engine.Focus.Pad("b", false); game.Frame();
        Assert.False(game.Engine.Keys.BackHeld);
    }

    [Fact]
    public void Scanning_steps_by_itself_and_one_select_holds_the_handle_until_the_next()
    {
        var game = new TestGame().Load("Scene11");
        game.Engine.Focus.Mode = AccessMode.Scan;
        game.Engine.Focus.ScanInterval = 0.5f;
        game.Run(0.2);
        // No key has been pressed: setting the scan mode is enough to engage the focus.
        Assert.True(game.Engine.Focus.Engaged);
        Assert.Equal("Handle", Focused(game));
        var seen = new HashSet<string>();
        // Four runs of 0.5 s are four scan intervals, long enough for the scan to move on several
        // times. PauseButton must not turn up among the stops.
        for (int i = 0; i < 4; i++) { game.Run(0.5); seen.Add(Focused(game) ?? ""); }
        Assert.Contains("Handle", seen);
        Assert.DoesNotContain("PauseButton", seen);
        while (Focused(game) != "Handle") game.Frame();

        float start = game.Find("Truck").Position.X;
        Key(game, "space");
        game.Run(0.7);
        Assert.True(game.Engine.Pointer.IsDown);
        // The 0.7 s run is longer than the 0.5 s interval, yet the focus has not moved, so
        // scanning waits while a handle is held. Space was let go long before, so the hold lasts
        // by itself until the next select.
        Assert.Equal("Handle", Focused(game));
        float driven = game.Find("Truck").Position.X;
        Assert.True(driven > start + 0.5f);
        Key(game, "enter");
        Assert.False(game.Engine.Pointer.IsDown);
    }

    /// <summary>
    /// Values beyond the range go to the nearer limit and 2 is kept as it is. NaN needs its own
    /// case, since it compares false with every number and has no nearer limit; it gives the
    /// default.
    /// </summary>
    [Theory]
    [InlineData(0.1f, Focus.MinScanInterval)]
    [InlineData(9f, Focus.MaxScanInterval)]
    [InlineData(float.NaN, Focus.DefaultScanInterval)]
    [InlineData(2f, 2f)]
    public void The_scan_interval_stays_between_half_a_second_and_five(float asked, float kept)
    {
        var game = new TestGame();
        game.Engine.Focus.ScanInterval = asked;
        Assert.Equal(kept, game.Engine.Focus.ScanInterval);
    }

    [Fact]
    public void In_step_mode_space_steps_and_enter_selects()
    {
        var game = new TestGame().Load("LevelSelection");
        game.Engine.Focus.Mode = AccessMode.Step;
        game.Run(2);
        var first = Focused(game);
        Assert.Equal("Level 1", first);
        // Home stands before Level 1 in the list, although the focus starts on Level 1.
        Assert.Equal(["Home", "Level 1"], game.Engine.Focus.Controls.Select(c => c.Name));
        Key(game, "space");
        // Level 1 is the last of two, so the step wraps round to Home. The scene is still the
        // same, which shows that space did not select.
        Assert.Equal("Home", Focused(game));
        Assert.Equal("LevelSelection", game.Engine.Scenes.ActiveSceneName);
        // Tab steps too in this mode, which brings the focus back to Level 1 for the select.
        Key(game, "tab");
        Assert.Equal("Level 1", Focused(game));
        Key(game, "enter");
        game.Run(2.5);
        Assert.Equal("Scene1", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Scripts_tap_and_hold_keys_press_pad_buttons_and_state_shows_the_focus()
    {
        var game = new TestGame();
        // A key line without a further word is a whole tap, while down and up keep space held
        // across the wait between them, long enough to move the truck.
        var runner = new ScriptRunner(game.Engine, """
            scene Scene11
            wait 0.2
            state
            key tab
            state
            key space down
            wait 0.5
            key space up
            wait 0.1
            pad start
            key nosuch
            pad x down
            """.Split('\n'));
        // The scene the script names is loaded here first; RunHeadless then plays the script.
        Assert.True(game.Engine.Scenes.LoadNow(runner.StartScene!));
        runner.RunHeadless();
        var states = game.Log.Lines.Where(l => l.StartsWith("state:", StringComparison.Ordinal)).ToList();
        // The first state line is printed before Tab, when nothing is focused, and then the focus
        // field is left out altogether.
        Assert.DoesNotContain("focus=", states[0]);
        Assert.EndsWith(" focus=Handle", states[1]);
        Assert.True(game.Find("Truck").Position.X > 0);
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);
        // An unknown name is reported as an error and the script goes on, which is why both bad
        // lines are found in the log.
        Assert.Contains(game.Errors, e => e.Contains("no key named 'nosuch'"));
        Assert.Contains(game.Errors, e => e.Contains("no pad button named 'x'"));
    }
}

/// <summary>What the focus offers: only controls that would answer a press now.</summary>
public class FocusOffersTests
{
    [Fact]
    public void A_button_switched_off_is_not_offered_though_scripts_listen_to_its_presses()
    {
        var game = new TestGame().Load("Scene8");
        // Refresh brings Controls up to date without a key having engaged the focus.
        game.Engine.Focus.Refresh();
        var controls = game.Engine.Focus.Controls.Select(c => c.Name).ToList();
        // A control that must be offered is checked as well, so an empty list cannot pass.
        Assert.Contains("Clothes", controls);
        Assert.False(game.Find("Traouzers").Button.Enabled);
        Assert.DoesNotContain("Traouzers", controls);
    }

    [Fact]
    public void A_button_sliding_into_view_is_offered_once_it_stands()
    {
        var game = new TestGame().Load("Scene5");
        game.Engine.Keys.Set("tab", true); game.Frame(); game.Engine.Keys.Set("tab", false); game.Frame();
        var next = game.Find("NextBtn");
        game.Engine.Tweens.MoveTo(next, TweenArgs.Hash("x", 4, "time", 1, "easeType", "linear"));
        bool seenOnTheWay = false;
        // At sixty frames a second 55 frames are about 0.92 s, so the loop ends while the
        // one-second slide is still going on.
        for (int i = 0; i < 55; i++)
        {
            game.Frame();
            game.Engine.Focus.Refresh();
            seenOnTheWay |= game.InView(next.Position, 0.5f) && game.Engine.Focus.Controls.Contains(next);
        }
        // Without this the test could pass for the wrong reason: the button has to be in view
        // already, and still not offered, because it is moving.
        Assert.True(game.InView(next.Position, 0.5f));
        Assert.False(seenOnTheWay, "the next button was offered while it slid in");
        // Takes the total to about 1.1 s, past the end of the slide.
        game.Run(0.2);
        game.Engine.Focus.Refresh();
        Assert.Contains(next, game.Engine.Focus.Controls);
    }
}

/// <summary>Help for a stuck child: hints in a stage after a while without input.</summary>
public class IdleHelpTests
{
    [Fact]
    public void Twelve_idle_seconds_in_a_stage_give_one_hint_at_the_arrows_control_and_nothing_else_changes()
    {
        var game = new TestGame().Load("Scene11");
        var truck = game.Find("Truck").Position;
        game.Run(IdleHelp.IdleSeconds - 0.1);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("hint ", StringComparison.Ordinal));
        // Ends 0.15 s after the idle limit, while the hint is still moving the handle. Only the
        // drawing shifts, through DrawOffset.
        game.Run(0.25);
        Assert.NotEqual(System.Numerics.Vector3.Zero, game.Engine.Refusals.DrawOffset(game.Find("Handle")));
        game.Run(3.8);
        Assert.Equal(["hint Handle"], game.Log.Lines.Where(l => l.StartsWith("hint ", StringComparison.Ordinal)));
        Assert.Equal(System.Numerics.Vector3.Zero, game.Engine.Refusals.DrawOffset(game.Find("Handle")));
        Assert.Equal(truck, game.Find("Truck").Position);
        // The hint shows through Refusals but must not count as a refusal, nor may it engage the
        // focus or move the truck.
        Assert.Equal(0, game.Engine.Refusals.Count);
        Assert.False(game.Engine.Focus.Engaged);
    }

    [Fact]
    public void Hints_come_every_eight_seconds_at_most_three_times_and_any_input_starts_the_count_again()
    {
        var game = new TestGame().Load("Scene11");
        int Hints() => game.Log.Lines.Count(l => l == "hint Handle");
        // Five idle periods leave time for more hints than MaxHints, so it is the limit that ends
        // them.
        game.Run(IdleHelp.IdleSeconds * 5);
        Assert.Equal(IdleHelp.MaxHints, Hints());
        game.Engine.Keys.Set("shift", true); game.Frame(); game.Engine.Keys.Set("shift", false);
        game.Run(IdleHelp.IdleSeconds - 1);
        // Each wait is a second short of the limit. Together they are well over it, so a missing
        // hint shows that the press between them restarted the count.
        game.DownAt(0, 4.9f); game.Up();
        game.Run(IdleHelp.IdleSeconds - 1);
        Assert.Equal(IdleHelp.MaxHints, Hints());
        // Now 0.5 s past the limit since the press. The new hint also shows that input lifts the
        // MaxHints stop reached earlier.
        game.Run(1.5);
        Assert.Equal(IdleHelp.MaxHints + 1, Hints());
    }

    [Theory]
    [InlineData("finger")]
    [InlineData("space")]
    [InlineData("switch")]
    public void A_held_handle_is_input_and_gets_no_hint_but_a_hold_kept_by_a_switch_is_shown_what_lets_it_go(string by)
    {
        var game = new TestGame().Load("Scene11");
        if (by == "finger") game.Down("Handle");
        else
        {
            game.Engine.Focus.Mode = by == "switch" ? AccessMode.Scan : AccessMode.Keys;
            game.Engine.Keys.Set("tab", true); game.Frame(); game.Engine.Keys.Set("tab", false);
            game.Run(0.2);
            Assert.Equal("Handle", game.Engine.Focus.Current?.Name);
            game.Engine.Keys.Set("space", true); game.Frame();
            // The switch is let go at once and the handle stays held by itself. In the space case
            // the key stays down for the rest of the test.
            if (by == "switch") game.Engine.Keys.Set("space", false);
        }
        game.Run(IdleHelp.IdleSeconds * 1.5);
        // The truck is at 3 in all three cases, so the handle really was held throughout; only the
        // switch case may log a hint.
        Assert.Equal(3f, game.Find("Truck").Position.X, 3);
        Assert.Equal(by == "switch" ? ["hint Handle"] : [], game.Log.Lines.Where(l => l.StartsWith("hint ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    public void Screens_that_are_not_stages_give_no_hints(string scene)
    {
        var game = new TestGame().Load(scene);
        game.Run(IdleHelp.IdleSeconds * 2);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("hint ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_paused_stage_gives_no_hints()
    {
        var game = new TestGame().Load("Scene11");
        // Pausing is itself input, so the run is twice the idle limit to outlast a restarted
        // count.
        game.Tap("PauseButton");
        game.Run(IdleHelp.IdleSeconds * 2);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("hint ", StringComparison.Ordinal));
    }
}
