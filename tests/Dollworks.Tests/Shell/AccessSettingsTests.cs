/*
 * Covers the access settings from three sides: the panel behind the gate, AccessSettings.Apply,
 * and the command-line options. The panel tests tap through the main menu and compare its labels,
 * the engine's Focus and the stored preferences. Apply and Options.Parse are called directly in
 * the others. The pace is stored as whole tenths of a second but used in seconds, so a stored 25
 * is a scan interval of 2.5.
 */
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>The parent's settings for playing without a mouse: behind the gate, kept, and overridden by flags for a run.</summary>
public class AccessSettingsTests
{
    private static TestGame Menu(PrefStore? prefs = null)
    {
        var game = new TestGame(prefs: prefs).Load("MainMenu");
        game.Run(0.5);
        // Accept closes the privacy panel of a first start, which would otherwise hold the screen
        // in front of the settings button.
        game.Tap("Accept");
        game.Run(0.5);
        return game;
    }

    [Fact]
    public void The_settings_open_only_after_a_grown_ups_answer_and_a_choice_is_kept_and_used_at_once()
    {
        var game = Menu();
        game.Tap("btnSettings");
        Assert.False(game.FindAny("AccessPanel")!.FindChild("Panel")!.ActiveSelf);
        game.AnswerGate();
        Assert.True(game.Find("AccessPanel").FindChild("Panel")!.ActiveSelf);

        game.Tap("Scan");
        game.Tap("Slower");
        game.Tap("Slower");
        // Kept at once, used once the panel closes: the scan does not step while a parent is still choosing.
        Assert.Equal(AccessMode.Keys, game.Engine.Focus.Mode);
        Assert.Equal("In use now: Keys, as kept", game.Find("InUse").Get<Label>()!.Text);
        Assert.Equal(2.5f, game.Engine.Focus.ScanInterval);
        // The store already has the tapped mode while Focus still runs on Keys; Done, further
        // down, is what brings the two together.
        Assert.Equal(1, game.Engine.Prefs.GetInt(AccessSettings.ModeKey));
        Assert.Equal(25, game.Engine.Prefs.GetInt(AccessSettings.IntervalKey));
        Assert.Equal("A step every 2.5 s", game.Find("Interval").Get<Label>()!.Text);
        // Ten taps go past the end of the range on purpose: the pace has to stop at the minimum.
        for (int i = 0; i < 10; i++) game.Tap("Faster");
        Assert.Equal(Focus.MinScanInterval, game.Engine.Focus.ScanInterval);
        game.Tap("Done");
        Assert.False(game.FindAny("AccessPanel")!.FindChild("Panel")!.ActiveSelf);
        Assert.Equal(AccessMode.Scan, game.Engine.Focus.Mode);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_panel_says_a_mode_given_by_the_command_line_is_for_this_run()
    {
        var game = Menu();
        // A mode passed to Apply is put to use without being stored, and that is what the panel's
        // wording has to show.
        AccessSettings.Apply(game.Engine, AccessMode.Step);
        game.Tap("btnSettings");
        game.AnswerGate();
        Assert.Equal("In use now: Step, given for this run", game.Find("InUse").Get<Label>()!.Text);
    }

    [Fact]
    public void A_stored_choice_comes_back_next_run_and_the_flags_override_it_for_one_run_only()
    {
        var prefs = PrefStore.InMemory(new Log());
        prefs.SetInt(AccessSettings.ModeKey, (int)AccessMode.Step);
        // 30 tenths of a second, which Apply turns into the 3 s expected below.
        prefs.SetInt(AccessSettings.IntervalKey, 30);
        var game = new TestGame(prefs: prefs);
        AccessSettings.Apply(game.Engine);
        Assert.Equal((AccessMode.Step, 3f), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));
        AccessSettings.Apply(game.Engine, AccessMode.Scan, 0.5f);
        Assert.Equal((AccessMode.Scan, 0.5f), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));
        // The run's override must leave the stored choice as it was, or it would last into the
        // next run.
        Assert.Equal((int)AccessMode.Step, prefs.GetInt(AccessSettings.ModeKey));

        // A hand-edited value out of range falls back to keys and to a pace the game allows.
        prefs.SetInt(AccessSettings.ModeKey, 9);
        // 900 tenths would be 90 s, so Apply brings it down to the longest interval allowed.
        prefs.SetInt(AccessSettings.IntervalKey, 900);
        AccessSettings.Apply(game.Engine);
        Assert.Equal((AccessMode.Keys, Focus.MaxScanInterval), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));
    }

    [Theory]
    [InlineData("--access scan --scan-interval 2", AccessMode.Scan, 2f)]
    [InlineData("--access step", AccessMode.Step, null)]
    public void The_command_line_takes_a_mode_and_a_pace(string args, AccessMode mode, float? interval)
    {
        var o = Options.Parse(args.Split(' '));
        Assert.Equal(mode, o.Access);
        // A pace that was not given stays null, which keeps "not given" apart from any real
        // interval.
        Assert.Equal(interval, o.ScanInterval);
    }

    /// <summary>
    /// 0.2 and 6 lie on either side of the allowed range. Here a bad value throws, whereas a bad
    /// stored value is quietly brought into range.
    /// </summary>
    [Theory]
    [InlineData("--access mouse")]
    [InlineData("--scan-interval 0.2")]
    [InlineData("--scan-interval 6")]
    [InlineData("--scan-interval fast")]
    public void The_command_line_refuses_a_mode_or_pace_it_does_not_know(string args) =>
        Assert.Throws<ArgumentException>(() => Options.Parse(args.Split(' ')));
}
