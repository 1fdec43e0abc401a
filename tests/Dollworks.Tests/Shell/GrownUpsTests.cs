using System.Reflection;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>What a parent relies on: links behind a grown-up's answer, sound switches, pause by the back key, locked things that answer.</summary>
public class GrownUpsTests
{
    private sealed class HeardAudio : SilentAudio
    {
        public List<string> Played { get; } = [];
        public List<string> Stopped { get; } = [];
        public override void Play(AudioSource source) => Played.Add(source.Sound);
        public override void Stop(AudioSource source) => Stopped.Add(source.Sound);
    }

    private static TestGame Menu(PrefStore? prefs = null, HeardAudio? audio = null)
    {
        var game = new TestGame(prefs: prefs).WithStorePage();
        if (audio is not null) game.Engine.Audio = audio;
        return game.Load("MainMenu");
    }

    private static GrownUpGate Gate(TestGame game) => game.Find("GrownUpGate").Require<GrownUpGate>();

    /// <summary>The main menu with the privacy panel accepted and the store link asking its grown-up.</summary>
    private static (TestGame Game, GrownUpGate Gate) OpenGate()
    {
        var game = Menu();
        game.Tap("Accept");
        game.Tap("btnRateUs");
        return (game, Gate(game));
    }

    /// <summary>Gives the gate a number straight, past the pad.</summary>
    private static void Give(GrownUpGate gate, int number)
    {
        foreach (char d in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Digit(d - '0');
        gate.Confirm();
    }

    /// <summary>Types the number on the pad and gives it with the green tick.</summary>
    private static void Type(TestGame game, int number)
    {
        foreach (char d in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) game.Tap("Key" + d);
        game.Tap("KeyOk");
    }

    private static int WrongFor(GrownUpGate gate) => gate.Answer + 1;

    /// <summary>A wrong answer, and the moment it shakes, after which the gate answers again.</summary>
    private static void TypeWrong(TestGame game, GrownUpGate gate)
    {
        Type(game, WrongFor(gate));
        game.Run(RefusedPress.ShakeSeconds + 0.05f);
    }

    public static TheoryData<string, int> GateCases => new()
    {
        { "right", 1 },
        { "wrong then right", 1 },
        { "wrong three times, then closed", 0 },
        { "closed", 0 },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void A_link_opens_only_after_a_grown_ups_right_answer_and_only_once(string answer, int opened)
    {
        var (game, gate) = OpenGate();
        Assert.True(game.Find("GrownUpGate").FindChild("Panel")!.ActiveSelf);
        int first = gate.Answer;
        switch (answer)
        {
            case "right": Type(game, gate.Answer); break;
            case "wrong then right":
                TypeWrong(game, gate);
                Assert.True(gate.IsAsking); // a fresh question, still asking
                Type(game, gate.Answer);
                break;
            case "wrong three times, then closed":
                for (int i = 0; i < GrownUpGate.Tries; i++) TypeWrong(game, gate);
                Assert.True(gate.IsResting);
                game.Tap("Close");
                break;
            case "closed": game.Tap("Close"); break;
        }
        Assert.False(gate.IsAsking);
        Assert.Null(game.Engine.TryFind("Panel"));
        Assert.Equal(opened, game.Host.OpenedUrls.Count);
        // Nothing typed later opens anything, and the next link asks again.
        Give(gate, first);
        Assert.Equal(opened, game.Host.OpenedUrls.Count);
        game.Tap("btnRateUs");
        Assert.True(gate.IsAsking);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Three_wrong_answers_rest_the_gate_for_a_minute_behind_a_clock_whatever_the_child_does()
    {
        var (game, gate) = OpenGate();
        for (int i = 0; i < GrownUpGate.Tries; i++) TypeWrong(game, gate);
        Assert.True(gate.IsResting);
        Assert.True(game.Find("Clock").ActiveSelf);
        Assert.Null(game.Engine.TryFind("Key1")); // the pad is gone while the clock shows
        Assert.False(game.Find("GrownUpGate").FindChild("Panel")!.FindChild("Question")!.ActiveSelf);
        var hand = game.Find("Hand");
        game.Run(15);
        Assert.InRange(hand.LocalEulerAngles.Z, 265, 270); // clockwise, a quarter of the way round after a quarter of the minute

        // Nothing ends the rest early: not the right answer, not closing and asking again, not leaving the screen.
        Give(gate, gate.Answer);
        game.Tap("Close");
        game.Tap("btnRateUs");
        Assert.True(game.Find("Clock").ActiveSelf);
        game.Load("MainMenu");
        gate = Gate(game);
        game.Tap("btnRateUs");
        Assert.True(gate.IsResting);
        Assert.True(game.Find("Clock").ActiveSelf);
        Assert.Empty(game.Host.OpenedUrls);

        game.Run(GrownUpGate.RestSeconds - 15);
        Assert.False(gate.IsResting);
        Assert.Null(game.Engine.TryFind("Clock"));
        game.AnswerGate(); // a fresh question, answered by a grown-up
        Assert.Single(game.Host.OpenedUrls);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Each_further_three_wrong_answers_double_the_rest_to_half_an_hour_and_a_right_answer_starts_over()
    {
        var (game, gate) = OpenGate();
        // Minutes of rest after each three wrong answers: then a right answer, and the first rest is a minute again.
        int[] minutes = [1, 2, 4, 8, 16, 30, 30];
        foreach (int rest in minutes.Append(-1).Append(1))
        {
            if (rest < 0)
            {
                Type(game, gate.Answer); // a grown-up, at last
                game.Tap("btnRateUs");
                continue;
            }
            for (int i = 0; i < GrownUpGate.Tries; i++) TypeWrong(game, gate);
            Assert.True(gate.IsResting);
            game.Run(1.5);
            Assert.Equal($"{rest - 1}:59", game.Find("Clock").FindChild("Left")!.Get<Label>()!.Text); // the time left, shown
            game.Run(rest * 60 - 2.5);
            Assert.True(gate.IsResting, $"the {rest} minute rest ended early");
            game.Run(1.5);
            Assert.False(gate.IsResting, $"the {rest} minute rest went on");
        }
        Assert.Single(game.Host.OpenedUrls);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_wrong_answer_shakes_red_before_the_next_question()
    {
        var (game, gate) = OpenGate();
        var answer = game.Find("Answer");
        var ink = answer.Get<Label>()!.Color;
        int question = gate.Answer;
        Type(game, WrongFor(gate));
        game.Frames(3);
        Assert.True(answer.Get<Label>()!.Color.R > 0.9f && answer.Get<Label>()!.Color.G < 0.5f, "the wrong answer is not red");
        Assert.NotEqual(0, game.Engine.Refusals.DrawOffset(answer).X);
        game.Tap("Key1"); // the pad waits while the answer shakes
        Assert.Equal(question, gate.Answer);
        game.Run(RefusedPress.ShakeSeconds);
        Assert.Equal(ink, answer.Get<Label>()!.Color);
        Assert.Equal(0, game.Engine.Refusals.DrawOffset(answer).X);
        Assert.Equal("_ _ _", answer.Get<Label>()!.Text); // a fresh question, nothing typed
    }

    [Fact]
    public void The_keyboards_digits_backspace_and_return_work_the_pad_as_its_keys_do()
    {
        var (game, gate) = OpenGate();
        void Press(string key) { game.Engine.Keys.Set(key, true); game.Frame(); game.Engine.Keys.Set(key, false); game.Frame(); }
        var digits = gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var slip = digits[0] == '9' ? "8" : "9";
        Press(slip); // a slip, taken back with the keyboard's backspace
        Press(KeyNames.Backspace);
        game.Tap("Key" + slip); // and one taken back with the pad's own back key
        game.Tap("KeyDel");
        // Typed fast, a slip, its correction and the first digit come in one frame, and keep their order.
        string[] fast = [slip, KeyNames.Backspace, digits[0].ToString()];
        foreach (var key in fast) game.Engine.Keys.Set(key, true);
        game.Frame();
        foreach (var key in fast) game.Engine.Keys.Set(key, false);
        Press(digits[1].ToString());
        game.Engine.Keys.Set(digits[2].ToString(), true); // held down over several frames, it is typed once
        game.Frames(5);
        Assert.Equal(string.Join(' ', digits.ToCharArray()), game.Find("Answer").Get<Label>()!.Text);
        Press("1"); // a digit past the answer's length is not taken
        // The ring on the red cross: Return gives the answer, it does not press the cross.
        Press(KeyNames.Tab);
        while (game.Engine.Focus.Current?.Name != "Close") Press(KeyNames.Tab);
        Press(KeyNames.Enter);
        Assert.False(gate.IsAsking);
        Assert.Single(game.Host.OpenedUrls);
    }

    [Fact]
    public void A_screen_without_a_gate_opens_no_link()
    {
        var game = new TestGame().Load("Scene1");
        game.Engine.Links.OpenUrl("https://dollworks.example.org/store");
        Assert.Empty(game.Host.OpenedUrls);
        Assert.Contains(game.Log.Lines, l => l.Contains("no grown-up gate"));
    }

    [Fact]
    public void Scripts_reach_the_host_only_through_the_gated_door()
    {
        // Everything a script can name: the engine's public members and its own script's inherited ones.
        const BindingFlags Seen = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        static Type? TypeOf(MemberInfo m) => m switch
        {
            PropertyInfo p when p.GetMethod is { IsPublic: true } or { IsFamily: true } => p.PropertyType,
            FieldInfo f when f.IsPublic || f.IsFamily => f.FieldType,
            MethodInfo mi when mi.IsPublic || mi.IsFamily => mi.ReturnType,
            _ => null,
        };
        var doors = typeof(Engine).GetMembers(Seen).Concat(typeof(Behaviour).GetMembers(Seen))
            .Where(m => TypeOf(m) is { } t && typeof(IHostServices).IsAssignableFrom(t) && m is not MethodInfo { IsSpecialName: true })
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}").Order().ToArray();
        Assert.Equal(["Behaviour.Host", "Engine.Links"], doors);
        var game = new TestGame().Load("MainMenu");
        Assert.IsType<GatedHost>(game.Engine.Links);
    }

    [Fact]
    public void The_sound_switches_act_at_once_everywhere_and_are_remembered()
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-sound-").FullName;
        var audio = new HeardAudio();
        using (var prefs = PrefStore.Open(dir, new Log()))
        {
            var game = Menu(prefs, audio);
            Assert.Contains("shell-music", audio.Played);
            game.Tap("Accept");
            game.Tap("MusicSwitch");
            Assert.Contains("shell-music", audio.Stopped);
            Assert.True(game.Find("MusicSwitch").FindChild("Off")!.ActiveSelf);
            game.Tap("EffectsSwitch");
            audio.Played.Clear();
            game.Tap("btnPlay"); // effects off: the level selection's click is not heard
            game.Frames(2);
            Assert.DoesNotContain("click", audio.Played);
        }
        using (var prefs = PrefStore.Open(dir, new Log()))
        {
            var fresh = new HeardAudio();
            var game = Menu(prefs, fresh);
            Assert.DoesNotContain("shell-music", fresh.Played); // remembered: the music stays off
            game.Engine.Sound.SetMusic(true);
            Assert.Contains("shell-music", fresh.Played); // and comes back at once when switched on
            game.Engine.Sound.MuteThisRun();
            Assert.Equal(0, prefs.GetInt(SoundSettings.MusicOffKey)); // muting this run stores nothing
            Assert.False(game.Engine.Sound.Heard(game.Find("Music").Audio));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_back_key_pauses_a_stage_and_resumes_it()
    {
        var game = new TestGame().Load("Scene1");
        void TapBack() { game.Engine.Keys.Set("escape", true); game.Frame(); game.Engine.Keys.Set("escape", false); game.Frame(); }
        TapBack();
        Assert.True(game.Find("PausePanel").ActiveSelf);
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        // Held, it is one tap, not a flicker.
        game.Engine.Keys.Set("escape", true);
        game.Frames(5);
        Assert.False(game.FindAny("PausePanel")!.ActiveSelf);
        game.Engine.Keys.Set("escape", false);
        game.Frame();
        Assert.Equal(1, game.Engine.Clock.TimeScale);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_locked_level_shakes_and_says_not_yet_and_changes_nothing_else()
    {
        var audio = new HeardAudio();
        var game = new TestGame();
        game.Engine.Audio = audio;
        game.Load("LevelSelection");
        game.Run(2); // the curtain opens
        game.Records.SceneToLoad = null;
        var locked = game.Find("Level 5");
        game.Down("Level 5");
        Assert.Equal(locked, game.Engine.Pointer.Holding);
        Assert.Equal(1, game.Engine.Refusals.Count);
        Assert.Contains(RefusedPress.SoundName, audio.Played);
        game.Frames(3);
        Assert.NotEqual(0, game.Engine.Refusals.DrawOffset(locked.FindChild("Number")!).X); // the child shakes along
        game.Up();
        // A clear wobble: it swings to both sides, well over a few pixels, and is over within the shake's time.
        var swings = new List<float>();
        for (double t = 3 / 60.0; t < RefusedPress.ShakeSeconds; t += 1 / 60.0) { swings.Add(game.Engine.Refusals.DrawOffset(locked).X); game.Frame(); }
        Assert.True(swings.Max() > 0.12f && swings.Min() < -0.12f, $"the shake swings {swings.Min()}..{swings.Max()}");
        game.Run(RefusedPress.ShakeSeconds);
        Assert.Equal(0, game.Engine.Refusals.DrawOffset(locked).X);
        Assert.Null(game.Records.SceneToLoad);
        Assert.False(game.FindAny("Loading")!.ActiveSelf);
        Assert.Equal(0, game.Engine.Prefs.GetInt("level5"));

        // An open level answers as before, without a shake.
        game.Tap("Level 1");
        Assert.Equal(1, game.Engine.Refusals.Count);
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(3, "Level 4")]
    [InlineData(6, "Level 7")] // the lower row: pointed at from below, clear of the padlocks above
    public void The_newest_open_level_carries_the_bobbing_arrow(int unlocked, string newest)
    {
        var game = new TestGame();
        for (int k = 2; k <= unlocked + 1; k++) game.Engine.Prefs.SetInt("level" + k, 1);
        game.Load("LevelSelection");
        var arrow = game.Find("NewLevelArrow").Position;
        Assert.Equal(game.Find(newest).Position.X, arrow.X, 3);
        // The arrow picture is about a unit across; no other level's tile (1.7 square) comes near it.
        for (int k = 1; k <= 11; k++)
        {
            var tile = game.Find("Level " + k).Position;
            if ("Level " + k != newest) Assert.False(MathF.Abs(tile.X - arrow.X) < 1.4f && MathF.Abs(tile.Y - arrow.Y) < 1.4f, $"the arrow covers level {k}");
        }
    }
}
