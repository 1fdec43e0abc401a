/*
 * Plays stage 8 through its loaded scene and checks what the player would see, hear and carry on.
 * Actions are mostly taps, drags and simulated time sent through a TestGame. Results are read from
 * the Scene8 component on GameLogic, whose arrays hold the boxes and wearable items, and from the
 * doll's children. The helpers take numbers counted from 1, as the scene's controls do, and turn
 * them into array indexes. Waits matter throughout: boxes, the next button and the scene change
 * are checked just before or after they are due, so changed timings in the stage will show up
 * here.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 8 played in its real scene: the doll dressed in portrait and carried on to stage 9.</summary>
public class Stage8Tests
{
    /// <summary>
    /// Local x of a selection box when shown and when put away, a travel of 2.14. BoxIn also serves
    /// below as the world x of the dress strip, for swiping.
    /// </summary>
    private const float BoxIn = 2.44f, BoxOut = 4.58f;
    /// <summary>
    /// Every category button except Clothes, which alone is enabled at the start. The spellings are
    /// the scene's object names and must match them exactly.
    /// </summary>
    private static readonly string[] Locked = ["Traouzers", "Hair", "Lips", "Glasess", "Lens", "earRings", "Bags", "Shoes", "Neckless"];
    /// <summary>
    /// Names of public array fields on Scene8, looked up by reflection. Renaming a field there
    /// still compiles, but breaks these tests only when they run.
    /// </summary>
    private static readonly string[] Fields =
        ["clothesSelect", "trouzersSelect", "hairsSelect", "earRingsSelect", "lensSelect", "lipstickSelect", "necklessSelect", "bagSelect", "glassessSelect", "shoeSelect"];

    private static TestGame Start()
    {
        var game = new TestGame().Load("Scene8");
        Assert.Empty(game.Errors);
        return game;
    }

    private static Scene8 Stage(TestGame game) => game.Find("GameLogic").Require<Scene8>();
    private static SceneObject Doll(TestGame game) => game.Find("Character");
    /// <summary>
    /// GetField sees only public fields, and a wrong name ends in a null reference. The final
    /// Select merely satisfies the compiler: an unassigned array slot would still come through as
    /// null.
    /// </summary>
    private static SceneObject[] Items(TestGame game, string field) =>
        ((SceneObject?[])typeof(Scene8).GetField(field)!.GetValue(Stage(game))!).Select(o => o!).ToArray();
    private static SceneObject Box(TestGame game, int n) => Stage(game).selectionBox![n - 1]!;

    /// <summary>A control bound to an operation with an argument, as the scene's controls call it (failures are logged).</summary>
    private static void Press(TestGame game, string operation, int n) =>
        new Binding { Target = game.Find("GameLogic"), Operation = operation, Argument = n }.Call("press");

    /// <summary>Opens a category by its button and waits for its box to be in.</summary>
    private static void Open(TestGame game, string button)
    {
        game.Tap(button);
        // A box that is already in goes out first and takes up to about 1.45 s to return, so 1.5 s
        // covers both a first opening and a repeated one.
        game.Run(1.5);
    }

    /// <summary>The one worn entry of a category: the only active one, and the doll's child.</summary>
    private static void AssertWorn(TestGame game, string field, int n)
    {
        var items = Items(game, field);
        // With n = 2 only index 1 may be active. The parent is checked for the chosen item alone,
        // because items worn earlier stay children of the doll while hidden.
        for (int i = 0; i < items.Length; i++) Assert.Equal(i == n - 1, items[i].ActiveSelf);
        Assert.Same(Doll(game), items[n - 1].Parent);
    }

    /// <summary>
    /// Single also guards the scene's structure: it throws if a rail name has no draggable object
    /// or more than one.
    /// </summary>
    [Fact]
    public void Every_category_strip_slides_on_a_rail_at_x_2_44_from_1_4_to_its_own_top()
    {
        var game = Start();
        foreach (var (name, top) in Kit.KitFixture.Rails)
        {
            // A category button may share the strip's name: the strip is the one that slides.
            var drag = game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == name && o.Has<Drag>()).Require<Drag>();
            Assert.True(drag.rail, name);
            Assert.Equal((2.44f, 1.4, top), (drag.railX, drag.railBottom, drag.railTop));
        }
    }

    [Fact]
    public void The_stage_starts_in_portrait_with_only_the_pulsing_clothes_button_and_everything_put_away()
    {
        var game = Start();
        Assert.Equal(ScreenOrientation.Portrait, game.Engine.Orientation);
        // Set at creation, though "BackGround" comes after the stage script in the scene.
        Assert.Equal(0.3f, game.Find("BackGround").Audio.Volume);
        game.Run(0.4);
        var clothes = game.Find("Clothes");
        Assert.True(clothes.Button.Enabled);
        // Both the component and its running tween are checked, since the first clothes choice
        // must later remove both.
        Assert.True(clothes.Has<ScaleBtnEffect>() && game.Engine.Tweens.HasTween(clothes));
        Assert.All(Locked, name => Assert.False(game.Find(name).Button.Enabled));
        Assert.Same(game.Find("Hair"), Stage(game).hair);

        foreach (var field in Fields)
            Assert.All(Items(game, field), item => { Assert.False(item.ActiveSelf); Assert.NotSame(Doll(game), item.Parent); });
        for (int n = 1; n <= 10; n++)
        {
            var box = Box(game, n);
            // Compared exactly, without a tolerance, because no box should have moved yet. Later
            // checks follow a slide and allow for rounding.
            Assert.Equal(BoxOut, box.LocalPosition.X);
            // Out, the whole frame (1.86 wide) is past the right edge; in, all of it is on screen.
            float parentX = box.Parent!.Position.X, edge = game.Engine.MainCamera!.HalfWidth;
            Assert.True(parentX + BoxOut - 0.93f > edge, $"box {n} shows at the start");
            Assert.True(parentX + BoxIn + 0.93f <= edge, $"box {n} does not fit in view");
        }
        Assert.False(game.InView(game.Find("NextBtn").Position, -0.8f));
        // Every card of every box lies whole inside its box's window, so nothing of it is cut off.
        foreach (var card in game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.Name.StartsWith("Pick", StringComparison.Ordinal)))
        {
            // A card sits either directly under its Window or one level deeper, so the window is
            // its parent or its grandparent.
            var window = card.Parent!.Name == "Window" ? card.Parent : card.Parent.Parent!;
            var (c, e) = (card.Collider.WorldCenter, card.Collider.WorldExtents);
            var w = window.Position;
            // The card's distance from the window's centre plus its own half size must stay within
            // the window's half size, 0.87 by 3.75. A card 0.3 off centre with a half width of 0.5
            // reaches 0.8 and fits.
            Assert.True(MathF.Abs(c.X - w.X) + e.X <= 0.87f && MathF.Abs(c.Y - w.Y) + e.Y <= 3.75f, $"{card.Name} is cut by its window");
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_player_dresses_the_doll_slides_a_strip_and_carries_her_into_stage_nine()
    {
        var game = Start();
        var chosen = new List<string>();
        // Taps a card, checks the result at once without running a frame, and records the item's
        // name. The list is compared with the doll's copies in stage 9, so every item put on in
        // this test must go through here.
        void Choose(string pick, string field, int n, string item)
        {
            game.Tap(pick);
            AssertWorn(game, field, n);
            chosen.Add(item);
        }

        // Locked buttons do nothing and count for nothing.
        foreach (var name in Locked) game.Tap(name);
        Assert.Equal(0, game.Records.ClickCount);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(BoxOut, Box(game, n).LocalPosition.X));

        Open(game, "Clothes");
        Assert.Equal(BoxIn, Box(game, 1).LocalPosition.X, 3);
        Choose("PickDress2", "clothesSelect", 2, "Dress2");
        Assert.True(game.Find("Chime").Audio.IsPlaying);
        Assert.True(game.Find("Sparkles").Particles.IsPlaying);
        // The end of the pulse and the unlocking of the other buttons are checked only after a
        // frame has run, unlike the worn item, the sound and the particles.
        game.Frame();
        var clothes = game.Find("Clothes");
        Assert.False(clothes.Has<ScaleBtnEffect>());
        Assert.False(game.Engine.Tweens.HasTween(clothes));
        Assert.All(Locked, name => Assert.True(game.Find(name).Button.Enabled));

        // A swipe that begins on a card slides the strip of dresses up and chooses nothing; a tap chooses.
        var rail = game.Find("Cloths");
        // Read before the swipe, because the card moves along with its strip.
        float onCard = game.Find("PickDress5").Position.Y;
        game.DownAt(BoxIn, onCard);
        game.MoveTo(BoxIn, onCard + 2);
        game.Up();
        // The strip rests at y 1.4 and the finger moves 2 up, giving 3.4. This needs the strip's
        // own top limit to be no lower than that.
        Assert.Equal(3.4f, rail.Position.Y, 3);
        Assert.Equal(BoxIn, rail.Position.X, 3);
        AssertWorn(game, "clothesSelect", 2);
        Choose("PickDress5", "clothesSelect", 5, "Dress5");
        Assert.Same(Doll(game), game.FindAny("Dress2")!.Parent); // replaced, hidden, still hers

        (string Button, string Pick, string Field, int N, string Item)[] steps =
        [
            ("Hair", "PickHair3", "hairsSelect", 3, "Hair3"),
            ("Shoes", "PickShoe2", "shoeSelect", 2, "Shoe2"),
            ("Neckless", "PickNecklace2", "necklessSelect", 2, "Necklace2"),
        ];
        foreach (var (button, pick, field, n, item) in steps)
        {
            Open(game, button);
            Choose(pick, field, n, item);
        }
        // Clothes, PickDress2 and PickDress5 make 3, and three categories with a button and a card
        // each add 6. The locked taps and the swipe add nothing, so an extra tap above would shift
        // the tenth press.
        Assert.Equal(9, game.Records.ClickCount);
        Assert.False(game.Logged("Hello"));

        // The tenth different press: the lips button. The next button leaves 2 s later and is in 1 s after that.
        game.Tap("Lips");
        Assert.True(game.Logged("Hello"));
        Assert.Equal(0, game.Records.ClickCount);
        var next = game.Find("NextBtn");
        float startX = next.Position.X;
        // Stops at 1.9 s, just short of the 2 s delay, to prove the button has not moved. The next
        // 1.2 s bring the total to 3.1 s, past the end of its slide.
        game.Run(1.9);
        Assert.Equal(startX, next.Position.X);
        game.Run(1.2);
        Assert.Equal(-2.46f, next.Position.X, 3);
        Assert.True(game.InView(next.Position, 0.75f));
        // No Open is needed: the tenth press was the Lips button itself, and its box has had 3.1 s
        // to come in.
        Choose("PickLipstick4", "lipstickSelect", 4, "Lipstick4");

        game.Tap("NextBtn");
        Assert.True(game.Find("EndSound").Audio.IsPlaying);
        Assert.True(game.Find("EndPar").Particles.IsPlaying);
        // The change of scene must fall between 1.9 s and 2.1 s after the tap.
        game.Run(1.9);
        Assert.Equal("Scene8", game.Engine.Scenes.ActiveSceneName);
        game.Run(0.2);

        // In stage 9: the one doll was packed there, her three copies wearing what was chosen, and nothing
        // else of the dressing room came along.
        Assert.Equal("Scene9", game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(ScreenOrientation.Landscape, game.Engine.Orientation);
        var packing = game.Find("GameLogic").Require<Scene9>();
        Assert.True(packing.MainCharacter!.KeepOnLoad && packing.MainCharacter.IsGone);
        Assert.Empty(game.Engine.Survivors);
        SceneObject[] copies = [packing.Character1!, packing.Character2!, packing.Character3!];
        // Comparing the whole sequence also rules out a fourth object named Character and fixes
        // the order in which the copies are found.
        Assert.Equal(copies, game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.Name == "Character"));
        foreach (var copy in copies)
        {
            // Names are sorted on both sides because the order of children does not matter. Each
            // copy has six children, including the hidden Dress2, but only the five in the next
            // check are active.
            Assert.Equal(chosen.Order(), copy.Children.Select(c => c.Name).Order());
            Assert.Equal(["Dress5", "Hair3", "Lipstick4", "Necklace2", "Shoe2"], copy.Children.Where(c => c.ActiveSelf).Select(c => c.Name).Order());
        }
        Assert.All(["Wardrobe", "Boxes", "Categories", "Sparkles", "PickDress1", "Dress1"], name => Assert.Null(game.FindAny(name)));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Each string must match a case label in Edge_cases exactly. The switch has no default, so a
    /// misspelt entry would run no steps and pass as long as no error was logged.
    /// </summary>
    public static TheoryData<string> EdgeCases =>
    [
        "the worn item again", "a second clothes choice", "an open box pressed again", "item 0", "item beyond the array",
        "box 0", "box 11", "nine counted on an earlier visit", "orientation forced back", "ten more presses after the reset",
        "a tap that wobbles a little",
    ];

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Edge_cases(string edge)
    {
        var game = new TestGame();
        game.Load("Scene8");
        var stage = Stage(game);
        var chime = game.Find("Chime").Audio;
        var sparkles = game.Find("Sparkles").Particles;
        switch (edge)
        {
            case "the worn item again":
                stage.clothSelect(1);
                // Silenced first, so that finding them playing afterwards proves the second,
                // identical choice started them again.
                chime.Stop(); sparkles.Stop();
                stage.clothSelect(1);
                AssertWorn(game, "clothesSelect", 1);
                Assert.True(chime.IsPlaying && sparkles.IsPlaying);
                Assert.Single(Doll(game).Children);
                break;
            case "a second clothes choice":
                stage.clothSelect(1);
                game.Frame();
                stage.clothSelect(3);
                game.Frame();
                AssertWorn(game, "clothesSelect", 3);
                Assert.All(Locked, name => Assert.True(game.Find(name).Button.Enabled));
                break;
            case "an open box pressed again":
                Open(game, "Clothes");
                Assert.Equal(BoxIn, Box(game, 1).LocalPosition.X, 3);
                game.Tap("Clothes");
                // Pressing an open category again sends its box out and then back: it is out at
                // 0.35 s and in again by 1.45 s.
                game.Run(0.35);
                Assert.Equal(BoxOut, Box(game, 1).LocalPosition.X, 3);
                game.Run(1.1);
                Assert.Equal(BoxIn, Box(game, 1).LocalPosition.X, 3);
                break;
            case "item 0" or "item beyond the array":
                // An item is worn first to show that the old one is hidden before the lookup
                // fails. Item n is read at index n - 1, so 0 asks for index -1 and 7 for index 6,
                // both outside the array. Going through Press turns the failure into a logged
                // error that can be checked.
                Press(game, "hairSelection", 1);
                chime.Stop();
                Press(game, "hairSelection", edge == "item 0" ? 0 : 7);
                Assert.False(chime.IsPlaying); // stopped at the missing item, before the sound
                Assert.All(Items(game, "hairsSelect"), item => Assert.False(item.ActiveSelf));
                Assert.Single(game.Errors, e => e.Contains("hairsSelect["));
                break;
            case "box 0" or "box 11":
                Open(game, "Clothes");
                // The open box must still go out although no valid box replaces it, which leaves
                // all ten put away.
                Press(game, "selectionsBox", edge == "box 0" ? 0 : 11);
                game.Run(1.5);
                Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(BoxOut, Box(game, n).LocalPosition.X, 3));
                Assert.Single(game.Errors, e => e.Contains("selectionBox["));
                break;
            case "nine counted on an earlier visit":
                // Nine counted presses, then away by the pause panel and back: this visit counts from zero.
                Open(game, "Clothes");
                for (int k = 1; k <= 4; k++) game.Tap("PickDress" + k);
                foreach (var name in (string[])["Lips", "Lens", "Hair", "Shoes"]) game.Tap(name);
                // Clothes, four dresses and four category buttons make nine, one short of the
                // reset. If the count survived the reload, the first press of the next visit would
                // trigger it.
                Assert.Equal(9, game.Records.ClickCount);
                game.Tap("PauseButton");
                Shell.ShellPlay.TapPath(game, "Pause/PausePanel/Home");
                game.Frames(3);
                Assert.Equal("LevelSelection", game.Engine.Scenes.ActiveSceneName);
                game.Load("Scene8");
                Assert.Equal(0, game.Records.ClickCount);
                Open(game, "Clothes");
                game.Tap("PickDress1");
                Assert.Equal(2, game.Records.ClickCount);
                // Seven more presses on top of two make nine again, so Neckless is the tenth and
                // the first to log Hello.
                foreach (var name in (string[])["Lips", "Lens", "Hair", "Shoes", "Bags", "Glasess", "earRings"]) game.Tap(name);
                Assert.False(game.Logged("Hello"));
                game.Tap("Neckless");
                Assert.True(game.Logged("Hello"));
                Assert.Equal(0, game.Records.ClickCount);
                break;
            case "a tap that wobbles a little":
                // A few pixels of finger movement are still a tap: the card is chosen and the strip stays.
                Open(game, "Clothes");
                var card = game.Find("PickDress3");
                var at = game.ScreenOf(card);
                game.Engine.Pointer.Down(at);
                game.Frame();
                game.Engine.Pointer.Move(at + new System.Numerics.Vector2(4, 5));
                game.Frame();
                game.Up();
                AssertWorn(game, "clothesSelect", 3);
                Assert.Equal(1.4f, game.Find("Cloths").Position.Y, 3);
                break;
            case "orientation forced back":
                // Repeated to show that the stage restores portrait on every frame, and not just
                // once after loading.
                for (int i = 0; i < 3; i++)
                {
                    game.Engine.Orientation = ScreenOrientation.Landscape;
                    game.Frame();
                    Assert.Equal(ScreenOrientation.Portrait, game.Engine.Orientation);
                }
                break;
            case "ten more presses after the reset":
                // Sets the count directly instead of tapping ten times; the stage notices it while
                // frames run. The second round must log Hello again yet leave the button where it
                // landed, not slide it further.
                game.Records.ClickCount = 10;
                game.Run(3.2);
                var next = game.Find("NextBtn");
                Assert.Equal(-2.46f, next.Position.X, 3);
                game.Records.ClickCount = 10;
                game.Frame();
                Assert.Equal(2, game.Log.Lines.Count(l => l == "Hello"));
                game.Run(3.2);
                Assert.Equal(-2.46f, next.Position.X, 3);
                break;
        }
        // The four out-of-range cases log an error on purpose and have already checked it, so only
        // the others must end with an empty error list.
        if (edge is not ("item 0" or "item beyond the array" or "box 0" or "box 11")) Assert.Empty(game.Errors);
    }

    [Fact]
    public void Leaving_by_the_pause_panel_turns_the_level_selection_back_to_landscape()
    {
        var game = Start();
        game.Tap("PauseButton");
        // The pause stops game time, so the way out through the panel has to work while the time
        // scale is 0.
        Assert.Equal(0, game.Engine.Clock.TimeScale);
        Shell.ShellPlay.TapPath(game, "Pause/PausePanel/Home");
        game.Frames(3);
        Assert.Equal("LevelSelection", game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(ScreenOrientation.Landscape, game.Engine.Orientation);
    }

    [Fact]
    public void The_play_through_script_arrives_in_stage_nine_with_the_dressed_doll()
    {
        var game = TestGame.Played("stage8.txt");
        Assert.Equal("Scene9", game.Engine.Scenes.ActiveSceneName);
        // Filters on active children because replaced items stay on the doll, hidden, and would
        // otherwise appear in the list.
        Assert.Equal(["Dress5", "Hair1", "Lipstick1", "Necklace2", "Shoe2"], game.Find("Character").Children.Where(c => c.ActiveSelf).Select(c => c.Name).Order());
        Assert.Empty(game.Errors);
    }
}
