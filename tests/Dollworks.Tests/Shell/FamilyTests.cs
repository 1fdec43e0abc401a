/*
 * Checks Preferences and Family, which give each child a picture's name and a preferences file of
 * their own beside the computer's file. Some tests run the headless program several times on one
 * temporary folder, so each Play is a new start that knows only what is on disk. Others keep one
 * Preferences or TestGame alive and switch children with Add, Choose and ChooseNone. A first child
 * goes on using the computer's file; adding a second copies the progress into the first child's
 * own folder. The privacy acceptance stays with the computer throughout.
 */
using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Shell;

/// <summary>Several children on one computer: each a picture with their own progress and settings, nothing lost.</summary>
public sealed class FamilyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-family-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The picture's name is also the name of the child's folder.
    /// </summary>
    private string ChildFile(string picture) => Path.Combine(_dir, Family.FolderName, picture, PrefStore.FileName);
    private string ComputerFile => Path.Combine(_dir, PrefStore.FileName);

    /// <summary>Plays script lines (or a play of plays/) headless in the real program on the test's folder; its terminal output.</summary>
    private string Play(string? profile, params string[] lines)
    {
        // A single argument ending in .txt names a ready-made play; anything else is taken as
        // script lines for play.txt in the test's folder.
        string script = lines is [var play] && play.EndsWith(".txt", StringComparison.Ordinal) ? TestGame.PlayScriptPath(play) : Path.Combine(_dir, "play.txt");
        // Only a script inside the test's folder is written, so a ready-made play is never
        // overwritten with its own name.
        if (script.StartsWith(_dir, StringComparison.Ordinal)) File.WriteAllLines(script, lines);
        var output = new StringWriter();
        var options = new Options { Headless = true, Script = script, DataDir = _dir, Profile = profile };
        // The program runs inside the test process, and a run that ends with another exit code
        // fails right here, before its output is looked at.
        Assert.Equal(0, Program.RunHeadless(options, output));
        return output.ToString();
    }

    /// <summary>
    /// A script may print its state several times; the last one counts. TrimEnd drops the carriage
    /// return left where lines end in CR LF.
    /// </summary>
    private static string StateLine(string output) => output.Split('\n').Last(l => l.StartsWith("state: ", StringComparison.Ordinal)).TrimEnd();

    [Fact]
    public void Each_child_has_their_own_unlocks_and_the_picker_after_the_splash_finds_the_one_tapped()
    {
        // Naming a profile that does not exist yet adds that child, so this run and the next make
        // a family of two.
        Play("fox", "stage1.txt");
        Assert.Contains("pref level2=0", Play("owl", "scene LevelSelection", "wait 0.5", "pref level2", "pref level1", "state"));
        Assert.Contains("pref level2=1", Play("fox", "scene MainMenu", "pref level2"));

        var output = Play(null, "scene Splash", "wait 5.5", "state", "tap fox", "wait 0.5", "state", "pref level2");
        var lines = output.Split('\n').Where(l => l.StartsWith("state: ", StringComparison.Ordinal) || l.StartsWith("pref ", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("state: scene=Profiles ", lines[0]);
        // Nobody has been picked yet, so the state must not name a child.
        Assert.DoesNotContain("profile=", lines[0]);
        Assert.StartsWith("state: scene=MainMenu ", lines[1]);
        Assert.EndsWith(" profile=fox", lines[1].TrimEnd());
        Assert.Equal("pref level2=1", lines[2].TrimEnd());
        // The progress so far went with the first child; the second started fresh, with level 1 open.
        Assert.Contains("level2=1", File.ReadAllText(ChildFile("fox")));
        Assert.DoesNotContain("level2", File.ReadAllText(ChildFile("owl")));
    }

    [Fact]
    public void A_folder_from_before_children_keeps_its_progress_shows_no_picker_and_is_only_copied_when_a_second_child_comes()
    {
        const string Before = "# Dollworks preferences: key=value, one per line\naccept=10\nlevel1=1\nlevel2=1\nlevel3=1\nmusicOff=1\n";
        File.WriteAllText(ComputerFile, Before);
        var output = Play(null, "scene Splash", "wait 5.5", "state", "pref level3");
        Assert.StartsWith("state: scene=MainMenu ", StateLine(output));
        Assert.DoesNotContain("profile=", output);
        Assert.Contains("pref level3=1", output);
        // A start without children must not rewrite the old file, not even to put the same
        // settings in another form.
        Assert.Equal(Before, File.ReadAllText(ComputerFile));

        // One child: the progress is theirs where it always was.
        Assert.Contains("pref level3=1", Play("fox", "scene MainMenu", "pref level3"));
        // A single child needs no folder, as the progress is still read from the computer's file.
        Assert.False(Directory.Exists(Path.Combine(_dir, Family.FolderName, "fox")));

        // A second: the first child's progress and switches move into their own folder; prefs.txt still holds them.
        Assert.Contains("pref level3=0", Play("owl", "scene MainMenu", "pref level3"));
        var fox = File.ReadAllText(ChildFile("fox"));
        Assert.Contains("level3=1", fox);
        Assert.Contains("musicOff=1", fox);
        // The acceptance belongs to the computer, so it is left out of the copy.
        Assert.DoesNotContain("accept", fox);
        // The computer's file keeps the progress after the copy, so an older copy of the game can
        // still play on from it.
        Assert.Contains("level3=1", File.ReadAllText(ComputerFile));
        Assert.Contains("pref level3=1", Play("fox", "scene MainMenu", "pref level3"));

        // An older copy of the game goes on unlocking in prefs.txt: that reaches the first child, until they start afresh.
        using (var older = PrefStore.Open(_dir, new Log())) older.SetInt("level4", 1);
        Assert.Contains("pref level4=1", Play("fox", "scene MainMenu", "pref level4"));
        Assert.Contains("pref level4=0", Play("owl", "scene MainMenu", "pref level4"));
        // The reset cuts the fox off from the computer's file; otherwise level4 would come back at
        // the next start.
        using (var prefs = new Preferences(PrefStore.Open(_dir, new Log()), new Log())) prefs.Reset("fox");
        Assert.Contains("pref level4=0", Play("fox", "scene MainMenu", "pref level4"));
    }

    [Fact]
    public void The_privacy_acceptance_is_the_computers_while_sound_switches_and_access_are_each_childs()
    {
        Play("fox", "scene MainMenu", "wait 0.5", "tap Accept", "tap MusicSwitch");
        var owl = Play("owl", "scene MainMenu", "wait 0.5", "pref accept", "pref musicOff", "dump PrivacyPanel");
        Assert.Contains("pref accept=10", owl);
        Assert.Contains("pref musicOff=0", owl);
        Assert.Contains("dump PrivacyPanel: active=0", owl); // accepted once, on this computer

        using var prefs = new Preferences(PrefStore.Open(_dir, new Log()), new Log());
        // Two children and nobody chosen: Preferences asks for a pick before anyone plays.
        Assert.True(prefs.MustPick);
        prefs.Choose("fox");
        Assert.Equal(1, prefs.GetInt(SoundSettings.MusicOffKey));
        prefs.SetInt(AccessSettings.ModeKey, (int)AccessMode.Scan);
        prefs.Choose("owl");
        // What the owl never set reads as 0, although the fox has both values set.
        Assert.Equal((0, 0), (prefs.GetInt(SoundSettings.MusicOffKey), prefs.GetInt(AccessSettings.ModeKey)));
        prefs.Choose("fox");
        Assert.Equal((int)AccessMode.Scan, prefs.GetInt(AccessSettings.ModeKey));
    }

    [Fact]
    public void Before_a_child_is_picked_the_picker_plays_as_the_most_helped_child_does_and_then_as_the_chosen_one()
    {
        var game = new TestGame(prefs: PrefStore.Open(_dir, new Log(), Preferences.Unlocks));
        var prefs = game.Engine.Prefs;
        prefs.Add("fox");
        prefs.Add("owl");
        prefs.Add("bee");
        // Store writes to whoever is chosen at that moment, so each Choose has to come before its
        // Store. This leaves the owl with Scan at 2 s, the bee with Scan at 3 s and the fox with
        // Step at 1 s.
        prefs.Choose("owl");
        AccessSettings.Store(game.Engine, AccessMode.Scan, 2f);
        prefs.Choose("bee");
        AccessSettings.Store(game.Engine, AccessMode.Scan, 3f);
        prefs.Choose("fox");
        AccessSettings.Store(game.Engine, AccessMode.Step, 1f);

        prefs.ChooseNone();
        // Scan helps more than Step, and of the two who scan the slower pace wins: the bee's 3 s
        // over the owl's 2 s. The fox's settings, in use just before, do not linger.
        Assert.Equal((AccessMode.Scan, 3f), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));
        prefs.Choose("fox");
        Assert.Equal((AccessMode.Step, 1f), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));

        // The command line's mode holds for the whole run, whoever plays.
        AccessSettings.Apply(game.Engine, AccessMode.Keys);
        prefs.Choose("owl");
        // Only the mode was given for the run, so the pace still follows the child: the owl's own
        // 2 s.
        Assert.Equal((AccessMode.Keys, 2f), (game.Engine.Focus.Mode, game.Engine.Focus.ScanInterval));
    }

    [Fact]
    public void A_damaged_file_of_one_child_leaves_the_other_untouched()
    {
        Play("fox", "stage1.txt");
        Play("owl", "stage2.txt");
        Play("fox", "stage3.txt");
        // Taken after both children have played and before the damage, as the state the owl's file
        // has to keep.
        var owlBefore = File.ReadAllBytes(ChildFile("owl"));
        // A null character inside a value makes the store treat the file as damaged; level1 on its
        // sound line is asked for again below.
        File.WriteAllText(ChildFile("fox"), "level1=1\nlevel2=\0garbage\n");
        var output = Play("fox", "scene MainMenu", "pref level1", "pref level2");
        Assert.Contains("were damaged", output);
        Assert.Contains("pref level2=1", output); // from the backup
        // The damaged file is kept under another name next to the mended one, in the fox's own
        // folder.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ChildFile("fox"))!, PrefStore.FileName + ".damaged-*"));
        // Compared byte by byte and before the owl plays again, so even a harmless rewrite during
        // the fox's start would be noticed.
        Assert.Equal(owlBefore, File.ReadAllBytes(ChildFile("owl")));
        Assert.Contains("pref level3=1", Play("owl", "scene MainMenu", "pref level3"));
    }

    [Fact]
    public void A_family_has_at_most_six_children_each_a_picture_of_the_list()
    {
        using var prefs = new Preferences(PrefStore.Open(_dir, new Log()), new Log());
        Assert.Null(prefs.Profile);
        foreach (var p in Family.Pictures.Take(Family.MostChildren)) Assert.True(prefs.Add(p));
        // This picture is on the list, so it is refused for the number of children alone.
        Assert.False(prefs.Add(Family.Pictures[Family.MostChildren]));
        Assert.False(prefs.Add("dragon"));
        // Adding a child who is already there succeeds even in a full family, so the limit must
        // not be tested ahead of membership.
        Assert.True(prefs.Add("fox")); // already one
        // The sequences are compared in order, so children are kept in the order they were added.
        Assert.Equal(Family.Pictures.Take(Family.MostChildren), prefs.Family.Children);
        Assert.Equal("fox", prefs.Profile); // the first added plays, with the progress so far

        Assert.Contains("--profile NAME", Options.Usage);
        // The usage text has to name each picture, so a change to the list must reach it too.
        Assert.Contains(string.Join(", ", Family.Pictures), Options.Usage);
        Assert.Throws<ArgumentException>(() => Options.Parse(["--profile", "dragon"]));
    }

    [Fact]
    public void Grown_ups_add_remove_and_reset_children_behind_the_gate_each_asked_twice_and_nothing_is_deleted()
    {
        var computer = PrefStore.Open(_dir, new Log(), Preferences.Unlocks);
        // Unlocked before there are any children, so it has to pass to the first one added.
        computer.SetInt("level2", 1);
        var game = new TestGame(prefs: computer).Load("MainMenu");
        var prefs = game.Engine.Prefs;
        game.Run(0.5);
        game.Tap("Accept");
        // This turns the music off before any child exists; the check near the end relies on it.
        game.Tap("MusicSwitch");
        game.Tap("btnSettings");
        game.AnswerGate();
        game.Tap("Children");
        // A picture is selected first, and the buttons then act on that selection.
        game.Tap("Pic-fox");
        game.Tap("AddChild");
        Assert.Equal("fox", prefs.Profile); // the first child, with the progress so far
        game.Tap("Pic-owl");
        game.Tap("AddChild");
        Assert.Equal(["fox", "owl"], prefs.Family.Children);
        Assert.Equal(1, prefs.GetInt("level2"));

        // Remove: No keeps the child, and one Yes only asks again.
        game.Tap("RemoveChild");
        Assert.True(game.Find("Sure").ActiveSelf);
        // No drops the question altogether, so the next RemoveChild needs two answers of Yes
        // again.
        game.Tap("SureNo");
        game.Tap("RemoveChild");
        game.Tap("SureYes");
        // One Yes has been given so far, and the owl must still be in the family.
        Assert.True(prefs.Family.Has("owl"));
        game.Tap("SureYes");
        Assert.Equal(["fox"], prefs.Family.Children);
        // Removing renames the child's folder, so the progress can still be found on disk.
        Assert.Single(Directory.GetDirectories(Path.Combine(_dir, Family.FolderName), "owl.removed-*"));

        // The last child stays; a reset, asked twice too, keeps the old progress aside.
        game.Tap("Pic-fox");
        // The fox is now the only child, so the button is disabled instead of asking and then
        // refusing.
        Assert.False(game.Find("RemoveChild").UiButton.Interactable);
        game.Tap("ResetChild");
        game.Tap("SureYes");
        game.Tap("SureYes");
        Assert.Equal(0, prefs.GetInt("level2"));
        // The old folder is set aside under a new name with its file inside, and the fox reads 0
        // for level2 from then on.
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, Family.FolderName), "fox.reset-*"));
        Assert.Contains("level2=1", File.ReadAllText(Path.Combine(aside, PrefStore.FileName)));

        // With two children again the menu, shown anew for the fox who started afresh, has the fox's picture and
        // switches; the picture leads back to the picker.
        game.Tap("Pic-bee");
        game.Tap("AddChild");
        game.Tap("ChildrenDone");
        game.Run(0.2);
        // The music was turned off before the fox was added and the reset put that setting aside,
        // so it plays again, and the menu's switch has to agree.
        Assert.True(game.Engine.Sound.Music);
        Assert.False(game.Find("MusicSwitch").FindChild("Off")!.ActiveSelf);
        Assert.Equal("child-fox", game.Find("ChildPicture").Sprite.Art);
        game.Tap("ChildPicture");
        game.Run(0.2);
        Assert.Equal("Profiles", game.Engine.Scenes.ActiveSceneName);
        // TryFind gives null for a picture that is not shown, so this lists exactly who is on the
        // picker; the removed owl is not.
        Assert.Equal(["fox", "bee"], Family.Pictures.Where(p => game.Engine.TryFind(p) is not null));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_exit_question_holds_the_childs_picture_too()
    {
        var computer = PrefStore.Open(_dir, new Log(), Preferences.Unlocks);
        var game = new TestGame(prefs: computer);
        game.Engine.Prefs.Add("fox");
        game.Engine.Prefs.Add("owl");
        game.Load("MainMenu");
        game.Tap("Accept");
        game.Engine.Keys.Set("escape", true);
        game.Run(0.4);
        game.Engine.Keys.Set("escape", false);
        // The picture lies behind the question now, so this tap must not leave the menu.
        game.Tap("ChildPicture");
        game.Run(0.2);
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
        game.Tap("No");
        // The same tap works straight after No, with no wait for the dialog to slide back.
        game.Tap("ChildPicture");
        game.Run(0.2);
        Assert.Equal("Profiles", game.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_picker_shows_each_child_big_in_view_apart_and_keys_pick_one(int children)
    {
        var computer = PrefStore.Open(_dir, new Log(), Preferences.Unlocks);
        // Children are added in the reverse of the list's order, so a picker that went by the list
        // would put another child first than family[0].
        var family = Family.Pictures.Reverse().Take(children).ToArray();
        var game = new TestGame(prefs: computer);
        foreach (var p in family) game.Engine.Prefs.Add(p);
        // Adding the first child also makes them the player; the picker has to start with nobody
        // chosen.
        game.Engine.Prefs.ChooseNone();
        game.Load("Profiles");

        // Both sides are sorted because only who is shown matters here; the order is checked later
        // through the focus.
        Assert.Equal(family.Order(), Family.Pictures.Where(p => game.Engine.TryFind(p) is not null).Order());
        var boxes = family.Select(p =>
        {
            var o = game.Find(p);
            // The size that counts is the area that takes the tap, so the collider's radius is
            // scaled as the object is, and a square is drawn around it.
            var r = o.Get<Collider>()!.Radius * o.LocalScale.X;
            var (low, high) = (game.Engine.WorldToScreen(o.Position - new Vector3(r, r, 0)), game.Engine.WorldToScreen(o.Position + new Vector3(r, r, 0)));
            return (Low: low, High: high, Obj: o);
        }).ToArray();
        foreach (var b in boxes)
        {
            Assert.True(b.High.X - b.Low.X >= 160, $"{b.Obj.Name} is {b.High.X - b.Low.X} px wide");
            Assert.True(game.InView(b.Obj.Position, margin: 1.2f), $"{b.Obj.Name} is not in view");
        }
        // Each pair is compared once, 15 pairs for six children. Two squares overlap only if they
        // do so on both axes, and touching edges are allowed.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Low.X < boxes[j].High.X && boxes[j].Low.X < boxes[i].High.X && boxes[i].Low.Y < boxes[j].High.Y && boxes[j].Low.Y < boxes[i].High.Y,
                    $"{boxes[i].Obj.Name} and {boxes[j].Obj.Name} overlap");

        // The first key shows the focus on the first picture in reading order; Right and Enter pick the next.
        Key(game, "right");
        Assert.Equal(family[0], game.Engine.Focus.Current!.Name);
        Key(game, "right");
        var focused = game.Engine.Focus.Current!.Name;
        // Which child lies to the right depends on the layout for this number of children, so any
        // but the first will do; the one focused is remembered and must be the one who plays.
        Assert.Contains(focused, family.Skip(1));
        Key(game, "enter");
        game.Run(0.2);
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(focused, game.Engine.Prefs.Profile);
    }

    /// <summary>
    /// One frame down and one frame up, so that the next call counts as a new press even for the
    /// same key.
    /// </summary>
    private static void Key(TestGame game, string key)
    {
        game.Engine.Keys.Set(key, true);
        game.Frame();
        game.Engine.Keys.Set(key, false);
        game.Frame();
    }
}
