/*
 * Checks that a play written down while it runs can be replayed to the same end. A game is driven
 * as the window drives it: each frame delivers queued input through the recorder, records the
 * frame's length and steps the engine by that same length. The text gathered in the PlayRing is
 * then run as a script, and the two engines' state, preferences and objects are compared. Other
 * tests cover the last play's size limit, the copy kept after an error, the starting preferences
 * and the frame pacing that recordings depend on.
 */
using System.Globalization;
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// Plays as the window hands them to the game (its input queue, its frame pace, a resize), written down by the
/// recorder and replayed through the program's own headless path on a fresh data folder.
/// </summary>
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has a folder of its own,
    /// deleted with everything in it when the case ends.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("dollworks-rec-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// As a record of strings it compares by value, so one Assert.Equal covers all three parts.
    /// </summary>
    private sealed record Ended(string State, string Prefs, string Objects);

    /// <summary>Every preference a data folder holds, each child's too.</summary>
    private static SortedDictionary<string, int> Folder(PrefStore computer) => ScriptStart.Snapshot(computer, new Family(computer, new Log(), Preferences.Unlocks));

    /// <summary>What the game looks like, once it has let go of its preferences as a run does at its end: every live object's place and whether it shows, so a replay that drifts shows it.</summary>
    private static Ended Look(Engine engine) => new(
        ScriptRunner.StateOf(engine),
        string.Join(" ", Folder(engine.Prefs.Computer).Select(v => $"{v.Key}={v.Value}")),
        string.Join("\n", engine.ActiveObjects.Select(o => $"{o.Name} {o.Position.X:R},{o.Position.Y:R} {o.EulerAngles.Z:R} {(o.Get<Sprite>() is { } s ? s.Tint.A : -1):R}")));

    /// <summary>
    /// A random child at a window: taps, drags (off the edge too), the back key, Tab and Space, the pad, the gate's
    /// answer typed when it asks; frames of uneven length with a stall now and then, and the window resized once.
    /// </summary>
    private static void PlayLikeAWindow(Engine engine, PlayRecorder recorder, int seed, int frames, Action? everySecond = null)
    {
        // The whole play follows from the seed, so a failing case can be run again with the same
        // taps, keys and stalls.
        var rnd = new Random(seed);
        var queue = new InputQueue();
        var pace = new FramePace(WindowHost.MaxFrameTime);
        var layout = ViewLayout.Fit(1280, 720, 16f / 9f);
        string[] keys = ["escape", "space", "tab", "right", "enter", "7", "backspace", "other"];
        for (int f = 0; f < frames; f++)
        {
            // A third of the way in, the window becomes 1000×700 and is fitted to the current
            // camera's shape, so later positions are turned into view positions by another layout.
            if (f == frames / 3) layout = ViewLayout.Fit(1000, 700, engine.MainCamera?.Aspect ?? 16f / 9f);
            // Of 100 rolls, 6 tap, 3 press, 21 move, 3 release, 3 strike a key and 1 strikes the
            // pad; the other 63 send nothing. Presses and releases are rolled apart, so a drag may
            // last many frames, and a release may come with nothing held.
            int roll = rnd.Next(100);
            // Positions run up to 40 pixels past the window's edges, so some land outside the
            // view.
            var at = new Vector2(rnd.Next(-40, layout.Width + 40), rnd.Next(-40, 760));
            if (roll < 6) { queue.Pointer(InputQueue.Kind.Down, at); queue.Pointer(InputQueue.Kind.Up, at); }
            else if (roll < 9) queue.Pointer(InputQueue.Kind.Down, at);
            else if (roll < 30) queue.Pointer(InputQueue.Kind.Move, at);
            else if (roll < 33) queue.Pointer(InputQueue.Kind.Up, at);
            else if (roll < 36) { var k = keys[rnd.Next(keys.Length)]; bool shifted = rnd.Next(4) == 0; queue.Key(k, true, shifted); queue.Key(k, false, shifted); }
            else if (roll < 37) { queue.Pad("a", true); queue.Pad("a", false); }
            // While the gate asks, its right answer is typed about once in 40 frames. Only the
            // digits are sent here; Enter has to come from the random keys.
            if (engine.LinkGate is GrownUpGate { IsAsking: true } gate && rnd.Next(40) == 0)
                foreach (char d in gate.Answer.ToString(CultureInfo.InvariantCulture)) { queue.Key(d.ToString(), true); queue.Key(d.ToString(), false); }
            engine.ViewSize = layout.Size;
            queue.Deliver(engine, layout, recorder);
            // About one frame in 50 stalls for 0.3 s. The others last a 60th of a second give or
            // take 6 ms, so roughly 10.7 to 22.7 ms.
            double wall = rnd.Next(50) == 0 ? 0.3 : 1 / 60.0 + (rnd.NextDouble() - 0.5) * 0.012;
            float length = pace.Next(wall);
            // What is recorded is the length the pace gave, not the wall time, and the engine
            // steps by that very value. Recording any other number would make the replay drift.
            recorder.Frame(length);
            engine.Step(length);
            // Called after frames 59, 119 and so on, so a second here is 60 frames, whatever their
            // lengths.
            if (f % 60 == 59) everySecond?.Invoke();
        }
    }

    private (Engine Engine, Ended Ended) Replay(string recording, out IReadOnlyList<string> terminal)
    {
        // Each call writes the same file, so a second replay within one test would overwrite the
        // first one's script.
        var script = Path.Combine(_root, "play.txt");
        File.WriteAllText(script, recording);
        Ended? look = null;
        // The look is taken in the callback that Replays.Run hands the engine to, and the result
        // below counts on that callback having been called.
        var replay = Replays.Run(script, e => look = Look(e));
        terminal = replay.Terminal;
        return (replay.Engine, look!);
    }

    private Engine NewGame(string dataDir, int seed, Action<PrefStore>? prefs = null, string? profile = null)
    {
        var options = new Options { DataDir = dataDir, Seed = seed, Profile = profile };
        if (prefs is not null)
        {
            // The store is closed at the end of this block, before the game is created on the same
            // folder, so the game starts from preferences already written.
            using var store = PrefStore.Open(dataDir, new Log());
            prefs(store);
        }
        return GameSetup.Create(options, new Log(), content: null);
    }

    [Theory]
    [InlineData("MainMenu", 1)]
    [InlineData("LevelSelection", 2)]
    [InlineData("Scene1", 3)]
    [InlineData("Scene4", 4)]
    [InlineData("Scene8", 5)] // upright, and on into stage 9
    [InlineData("Scene11", 6)]
    public void A_window_play_replays_headless_to_the_same_state_preferences_and_objects(string scene, int seed)
    {
        var dir = Path.Combine(_root, "played");
        var engine = NewGame(dir, seed * 11, p => { p.SetInt("accept", 10); p.SetInt("level4", 1); p.SetInt("musicOff", 1); });
        Assert.True(engine.Scenes.LoadNow(scene));
        var ring = new PlayRing(engine.Log, null);
        var recorder = new PlayRecorder(engine, "test", ring);
        // Recording begins once the scene is loaded and before the first frame, so the text holds
        // the play from its starting point.
        recorder.Begin();
        PlayLikeAWindow(engine, recorder, seed, 3600);
        recorder.End();
        // The game lets go of its preferences before Look opens the folder's store, the order Look
        // expects.
        engine.Prefs.Dispose();
        var played = Look(engine);

        var (_, replayed) = Replay(ring.Text, out var terminal);

        Assert.Equal(played.State, replayed.State);
        Assert.Equal(played.Prefs, replayed.Prefs);
        Assert.Equal(played.Objects, replayed.Objects);
        Assert.DoesNotContain(terminal, l => l.StartsWith("error:", StringComparison.Ordinal));
        // The last line a replay prints is its state, so the program's own output is checked as
        // well as the engine behind it.
        Assert.Equal(played.State, terminal[^1].Trim());
    }

    /// <summary>A recorded menu at a 1280×720 window, played one frame of a 60th at a time.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly Engine Engine;
        public readonly PlayRing Ring;
        private readonly PlayRecorder _recorder;
        private readonly InputQueue _queue = new();
        private readonly ViewLayout _layout = ViewLayout.Fit(1280, 720, 16f / 9f);

        public Menu(RecordingTests t, string name)
        {
            Engine = t.NewGame(Path.Combine(t._root, name), 1, p => p.SetInt("accept", 10));
            Assert.True(Engine.Scenes.LoadNow("MainMenu"));
            Ring = new PlayRing(Engine.Log, null);
            _recorder = new PlayRecorder(Engine, "test", Ring);
            _recorder.Begin();
            Frames(1);
        }

        public void Frames(int n)
        {
            // The same order as in a window: input first, then the frame's length, then the step.
            for (int i = 0; i < n; i++) { _queue.Deliver(Engine, _layout, _recorder); _recorder.Frame(ScriptRunner.Standard); Engine.Step(ScriptRunner.Standard); }
        }

        public void Tap(string name)
        {
            // Screen positions count y from the bottom and window positions from the top, hence
            // 720 minus y. A 1280×720 window has no bars at 16:9, so x needs no shift.
            var at = Engine.WorldToScreen(Engine.Find(name).Collider.WorldCenter);
            _queue.Pointer(InputQueue.Kind.Down, new Vector2(at.X, 720 - at.Y));
            _queue.Pointer(InputQueue.Kind.Up, new Vector2(at.X, 720 - at.Y));
            Frames(30);
        }

        public void Key(string key, bool shifted = false)
        {
            _queue.Key(key, true, shifted);
            _queue.Key(key, false, shifted);
            // The queue hands over a press and its release in separate frames, so several frames
            // must pass before the key has been let go.
            Frames(6);
        }

        public string End()
        {
            _recorder.End();
            return Ring.Text;
        }

        public void Dispose() => Ring.Dispose();
    }

    [Fact]
    public void The_gate_asks_the_replay_the_question_it_asked_the_player()
    {
        using var menu = new Menu(this, "gate");
        menu.Tap("Credits");
        var gate = (GrownUpGate)menu.Engine.LinkGate!;
        Assert.True(gate.IsAsking);
        foreach (char d in gate.Answer.ToString(CultureInfo.InvariantCulture)) menu.Key(d.ToString());
        menu.Key(KeyNames.Enter);
        var opened = menu.Engine.Log.Lines.Where(l => l.StartsWith("page ", StringComparison.Ordinal)).ToList();
        // Exactly one page was opened, which shows that the typed answer was accepted before the
        // replay is compared with it.
        Assert.Single(opened);

        var (replayed, _) = Replay(menu.End(), out _);
        // The replay types the recorded digits, so it opens the same page only if its gate asks a
        // question with the same answer.
        Assert.Equal(opened, replayed.Log.Lines.Where(l => l.StartsWith("page ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tab_that_came_with_shift_goes_back_in_the_replay_too()
    {
        using var menu = new Menu(this, "tabs");
        menu.Key(KeyNames.Tab);
        menu.Key(KeyNames.Tab);
        var second = menu.Engine.Focus.Current;
        menu.Key(KeyNames.Tab);
        menu.Key(KeyNames.Tab, shifted: true);
        // The third Tab moves on and the shifted one comes back to the second. A replay that lost
        // the shift would go forward to a fourth instead.
        Assert.Equal(second, menu.Engine.Focus.Current);

        var (replayed, _) = Replay(menu.End(), out _);
        // Compared by name, because the replay has objects of its own.
        Assert.Equal(second!.Name, replayed.Focus.Current?.Name);
    }

    [Fact]
    public void A_family_play_replays_as_the_same_child_with_each_child_s_own_preferences()
    {
        var dir = Path.Combine(_root, "family");
        // Each value goes to the child chosen last: level5 to owl, effectsOff to fox. The block
        // closes the store before the game opens the folder, and the game is then started as owl,
        // not as fox, who was chosen last.
        using (var family = new Preferences(PrefStore.Open(dir, new Log()), new Log()))
        {
            family.Computer.SetInt("accept", 10);
            family.AddAndChoose("owl");
            family.SetInt("level5", 1);
            family.AddAndChoose("fox");
            family.SetInt("effectsOff", 1);
        }
        var engine = NewGame(dir, 5, profile: "owl");
        Assert.True(engine.Scenes.LoadNow("LevelSelection"));
        var ring = new PlayRing(engine.Log, null);
        var recorder = new PlayRecorder(engine, "test", ring);
        recorder.Begin();
        PlayLikeAWindow(engine, recorder, 8, 1800);
        recorder.End();
        engine.Prefs.Dispose();
        var played = Look(engine);
        // Owl is playing, yet fox's preference must be in the recording too, or the replayed
        // folder would lack it and the comparison below would fail.
        Assert.Contains("#pref fox/effectsOff=1", ring.Text);
        Assert.Contains("profile owl", ring.Text);

        var (replayed, ended) = Replay(ring.Text, out var terminal);

        Assert.DoesNotContain(terminal, l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Equal("owl", replayed.Prefs.Profile);
        Assert.Equal(played, ended);
        Assert.Contains("owl/level1=1", ended.Prefs);
    }

    [Fact]
    public void Half_an_hour_of_random_play_keeps_the_last_play_within_its_bound_and_it_replays_from_where_it_was_cut()
    {
        var dir = Path.Combine(_root, "soak");
        var engine = NewGame(dir, 3, p => p.SetInt("accept", 10));
        Assert.True(engine.Scenes.LoadNow("MainMenu"));
        var path = Path.Combine(dir, PlayRing.FileName);
        using var ring = new PlayRing(engine.Log, path);
        var recorder = new PlayRecorder(engine, "test", ring);
        recorder.Begin();
        long largest = 0;
        // 30 × 60 × 60 is 108,000 frames, half an hour at 60 a second. After every 60th the play
        // is flushed, so the file's size can be held against the ring's own count.
        PlayLikeAWindow(engine, recorder, 9, 30 * 60 * 60, () =>
        {
            recorder.Flush();
            long size = new FileInfo(path).Length;
            Assert.Equal(ring.Bytes, size);
            largest = Math.Max(largest, size);
        });
        recorder.End();
        // The upper end is the rule being tested. The lower end makes sure that enough was written
        // for the limit to matter.
        Assert.InRange(largest, PlayRing.MaxBytes / 4, PlayRing.MaxBytes);
        // Game time has to reach 1620 of the 1800 seconds; it need not be exact, as frame lengths
        // vary and stalls are cut short.
        Assert.True(recorder.Time > 30 * 60 * 0.9, $"{recorder.Time} s played");

        var kept = File.ReadAllText(path);
        Assert.Contains("the end of a longer play, cut", kept);
        Assert.DoesNotContain("tmp-", string.Join(",", Directory.GetFiles(dir)));
        // The text starts partway through the play, so the replay is only required to run without
        // errors and end in a state, not to match the engine above.
        Replay(kept, out var terminal);
        Assert.DoesNotContain(terminal, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith("state: ", terminal[^1]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_run_that_ends_in_an_error_keeps_its_last_play_beside_the_log_and_says_so_last(bool crashed, bool errorLogged)
    {
        var dir = Path.Combine(_root, "error");
        var engine = NewGame(dir, 1);
        Assert.True(engine.Scenes.LoadNow("MainMenu"));
        // The recording is closed at the end of this block, before the folder is searched for kept
        // plays.
        using (var recording = Recording.Start(engine, new Options { DataDir = dir }))
        {
            for (int i = 0; i < 30; i++) { recording.Recorder.Frame(ScriptRunner.Standard); engine.Step(ScriptRunner.Standard); }
            if (errorLogged) engine.Log.Error("something broke");
            recording.End(crashed);
        }
        var kept = Directory.GetFiles(dir, "play-*.txt");
        // A run with neither a crash nor a logged error leaves no extra copy behind; either one
        // alone is enough to keep it.
        if (!crashed && !errorLogged)
        {
            Assert.Empty(kept);
            return;
        }
        var play = Assert.Single(kept);
        Assert.Equal(File.ReadAllText(Path.Combine(dir, PlayRing.FileName)), File.ReadAllText(play));
        Assert.EndsWith("state", File.ReadAllText(play).TrimEnd());
        Assert.Equal($"warning: the play before this error is kept as {play} (it replays with --script)", engine.Log.Lines.Last());
    }

    [Fact]
    public void A_recording_goes_into_a_new_folder_and_one_that_cannot_be_written_is_one_warning()
    {
        var dir = Path.Combine(_root, "where");
        var engine = NewGame(dir, 1);
        Assert.True(engine.Scenes.LoadNow("MainMenu"));
        var nested = Path.Combine(_root, "new", "folder", "play.txt");
        // The first target lies in folders that do not exist yet and must be created. The second
        // is an existing folder, which cannot be written as a file.
        foreach (var (record, written) in new[] { (nested, true), (_root, false) })
        {
            using var recording = Recording.Start(engine, new Options { DataDir = dir, Record = record });
            recording.Recorder.Frame(ScriptRunner.Standard);
            recording.End(failed: false);
            // File.Exists is false for a folder, so the second case passes only if the folder is
            // still a folder.
            Assert.Equal(written, File.Exists(record));
        }
        Assert.EndsWith("state", File.ReadAllText(nested).TrimEnd());
        Assert.Contains($"warning: the play cannot be recorded into '{_root}': it is a folder", engine.Log.Lines);
    }

    [Fact]
    public void A_replay_fills_a_fresh_folder_with_the_starting_preferences_and_tells_where_a_used_one_differs()
    {
        // Only the preferences above the scene line belong to the start; late=1 comes after it and
        // must not be among those applied below.
        var start = ScriptStart.Read(["#pref effectsOff=1", "#pref level2=1", "seed 4", "scene Menu", "#pref late=1"]);
        Assert.Equal((4, "Menu"), (start.Seed, start.Scene));

        var fresh = PrefStore.InMemory(new Log());
        start.ApplyPrefs(fresh, new Log());
        Assert.Equal(new Dictionary<string, int> { ["effectsOff"] = 1, ["level2"] = 1 }, fresh.Values);

        var log = new Log();
        var used = PrefStore.InMemory(log);
        used.SetInt("effectsOff", 0);
        used.SetInt("level3", 1);
        start.ApplyPrefs(used, log);
        // A folder already in use is left as it was: level2 is not added and effectsOff is not
        // overwritten. The warning names each kind of difference: another value, one missing
        // (shown as 0) and one too many.
        Assert.Equal(2, used.Values.Count);
        Assert.Contains("warning: this data folder's preferences differ from those the script started from (effectsOff=0, not 1; level2=0, not 1; level3=1, not there); it may play another way", log.Lines);
    }

    [Fact]
    public void Frames_near_a_60th_of_a_second_are_exactly_one_and_the_rest_keep_to_the_wall_clock()
    {
        var pace = new FramePace(0.1f);
        double wall = 0, game = 0;
        var rnd = new Random(1);
        // A display's 60 Hz, each frame seen up to 2 ms late.
        for (int i = 1; i <= 600; i++)
        {
            // The time since the last frame was seen, not since it was due. Each may be up to 2 ms
            // late, so after the first it varies between about 14.7 and 18.7 ms, and all of these
            // must come out as one standard frame.
            double t = i / 60.0 + rnd.NextDouble() * 0.002 - wall;
            var length = pace.Next(t);
            Assert.Equal(ScriptRunner.Standard, length);
            wall += t;
            game += length;
        }
        // A slow machine's 45 frames a second keep their own length, and the game keeps to the wall clock.
        for (int i = 0; i < 450; i++) { wall += 1 / 45.0; game += pace.Next(1 / 45.0); }
        // The small differences dropped by calling frames exactly a 60th must not add up: after
        // 600 such frames and 450 slower ones, game and wall time are still within Slack of each
        // other.
        Assert.InRange(game - wall, -FramePace.Slack, FramePace.Slack);
        // Three seconds are cut to the longest frame the pace was made with.
        Assert.Equal(0.1f, pace.Next(3));
        Assert.Equal(0.1f, pace.Next(0.1)); // the stall's time is not made up
        // A length too far from a 60th to be taken for one comes out to a tenth of a millisecond,
        // 0.03421 as 0.0342. A new pace is used so that no earlier difference is carried in.
        Assert.Equal(0.0342f, new FramePace(0.1f).Next(0.03421));
    }
}
