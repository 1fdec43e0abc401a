/*
 * Runs Scene7 headlessly through its scripts, driving the pointer and the clock and then reading
 * positions, active flags, tints, the log and the errors. Each test loads its own game through
 * Start, so the static tables are all they share. One index k, from 0 for the face to 6 for the
 * second leg, ties together a loose part, its press handler, its guide slot and its finished copy
 * on the doll. Parts come in that order: Deliver must run for the parts before k if part k is to
 * be waiting at the window. Run times sit just before or just after an expected arrival, so
 * changing a delay or a slide in the stage moves these checks too.
 */
using System.Numerics;
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>Stage 7 played in its real scene: seven loose parts pressed and dragged onto the doll on the arm.</summary>
public class Stage7Tests
{
    /// <summary>
    /// The order is the order of arrival and must match Press here, coll in the stage and parts in
    /// the assembly area, since one k indexes all four.
    /// </summary>
    private static readonly string[] Loose = ["Face1", "Chest1", "Bottum1", "RHand1", "LHand2", "RLeg1", "LLeg2"];
    /// <summary>
    /// Method names of Scene7, invoked by reflection, so renaming a handler there breaks a test at
    /// run time and not at build time.
    /// </summary>
    private static readonly string[] Press = ["facePress", "chestPress", "bottumPress", "handPress1", "handPress2", "legPress1", "legPress2"];
    /// <summary>
    /// Local resting place of the six parts after the face, compared exactly, so a slide has to end
    /// on this value and not merely near it.
    /// </summary>
    private static readonly Vector3 PickUp = new(5.05f, -3.81f, 0);
    /// <summary>
    /// The face rests 0.42 higher than the other parts.
    /// </summary>
    private static readonly Vector3 FacePickUp = new(5.05f, -3.39f, 0);

    /// <summary>The scene with the arm in place and the face waiting in the window.</summary>
    private static TestGame Start(bool waitForFace = true)
    {
        var game = new TestGame().Load("Scene7");
        Assert.Empty(game.Errors);
        // The face is still on its way 2.1 s after loading and in place by 3.1 s; a test that
        // presses it sooner would meet it off its resting place.
        if (waitForFace) game.Run(3.1);
        return game;
    }

    private static Scene7 Stage(TestGame game) => game.Find("GameLogic").Require<Scene7>();
    private static CollisionScriptScene7 Target(TestGame game) => game.Find("AssemblyArea").Require<CollisionScriptScene7>();
    private static SceneObject Guide(TestGame game, int k) => Stage(game).coll![k]!;
    private static SceneObject OnDoll(TestGame game, int k) => Target(game).parts![k]!;
    /// <summary>
    /// Counts components and not just their presence, because pressing a part again can add a
    /// second Drag.
    /// </summary>
    private static int Drags(TestGame game, string part) => game.Find(part).GetAll<Drag>().Count();
    /// <summary>
    /// The area logs this line for whatever enters it, accepted or not, so the count also shows
    /// contacts that led to nothing.
    /// </summary>
    private static int Contacts(TestGame game) => game.Log.Entries.Count(e => e.Text == "Trigger AssemblyArea");
    private static bool CueShows(TestGame game, string part) => game.Find(part).FindChild("Cue")!.ActiveSelf;

    /// <summary>The player presses the waiting part and drags it onto the doll; then the next one comes in.</summary>
    private static void Deliver(TestGame game, int k)
    {
        // Part k has to be at the window already. The contact itself sends for part k + 1, whose
        // slide is over within the 1.1 s run; after part 6 the run only passes time.
        game.DragOnto(Loose[k], "AssemblyArea");
        game.Run(1.1);
    }

    /// <summary>The whole of an object's collider lies in view, so a child can see and reach every bit of it.</summary>
    private static bool InView(TestGame game, SceneObject obj)
    {
        // Two opposite corners are enough: if both lie in view, so does the upright box between
        // them.
        var c = obj.Get<Collider>()!;
        return game.InView(c.WorldCenter + c.WorldExtents) && game.InView(c.WorldCenter - c.WorldExtents);
    }

    [Fact]
    public void The_arm_brings_the_empty_doll_and_the_face_comes_to_the_window()
    {
        var game = Start(waitForFace: false);
        var arm = game.Find("MachenicArm");
        float armHome = arm.LocalPosition.X;
        for (int k = 0; k < 7; k++)
        {
            Assert.False(OnDoll(game, k).ActiveSelf);
            Assert.False(Guide(game, k).ActiveSelf);
            Assert.False(InView(game, game.Find(Loose[k])), Loose[k] + " should wait out of sight");
        }
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);

        // The times add up from loading: at 0.9 s the arm has not moved, at 2.1 s it is in place
        // while the face is still travelling, and at 3.1 s the face has arrived.
        game.Run(0.9);
        Assert.Equal(armHome, arm.LocalPosition.X);
        game.Run(1.2);
        // The double given for the arm's place is used as the nearest float.
        Assert.Equal((float)-0.5592518, arm.LocalPosition.X);
        Assert.NotEqual(FacePickUp, game.Find("Face1").LocalPosition);
        game.Run(1.0);
        Assert.Equal(FacePickUp, game.Find("Face1").LocalPosition);
        Assert.True(InView(game, game.Find("Face1")));
        Assert.False(InView(game, game.Find("Chest1")));
        // Nothing touches the doll on its own: the parts in the window, the arm's ride and the panels stay clear.
        Assert.Equal(0, Contacts(game));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_player_puts_the_whole_doll_together_and_reaches_the_panel()
    {
        var game = Start();
        var arm = game.Find("MachenicArm");
        for (int k = 0; k < 7; k++)
        {
            var part = game.Find(Loose[k]);
            Assert.Equal(k == 0 ? FacePickUp : PickUp, part.LocalPosition);
            Assert.True(InView(game, part), Loose[k] + " is out of view");
            if (k > 0) Assert.True(CueShows(game, Loose[k]));

            game.Down(Loose[k]);
            Assert.True(Guide(game, k).ActiveSelf);
            // Pressing part k removes the slot of part k - 1 from the scene altogether; switching
            // it off would still let FindAny return it.
            if (k > 0) Assert.Null(game.FindAny(Guide(game, k - 1).Name));
            if (k > 0) Assert.False(CueShows(game, Loose[k]));
            Assert.Equal(1, Drags(game, Loose[k]));
            // The part is taken on contact, while the finger is still down, so the checks below
            // come before the release.
            game.MoveTo("AssemblyArea");

            Assert.Null(game.FindAny(Loose[k]));
            Assert.True(OnDoll(game, k).ActiveSelf);
            Assert.True(game.Logged("Trigger " + Loose[k]));
            Assert.Equal(Rgba.Clear, game.Find("arrow").Sprite.Tint);
            // The panel comes with the last part, in the same step, before the arm has moved.
            Assert.Equal(k == 6, game.FindAny("LevelComplete")!.ActiveInHierarchy);
            game.Up();
            Assert.Null(game.Engine.Pointer.Holding);

            if (k < 6)
            {
                game.Run(1.05);
                Assert.Equal(PickUp, game.Find(Loose[k + 1]).LocalPosition);
            }
        }

        Assert.Equal(1, game.Engine.Prefs.GetInt("level8"));
        // The arm stays for at least 1.8 s after the last part and is away at x = 20 by 3.0 s.
        game.Run(1.8);
        Assert.Equal((float)-0.5592518, arm.LocalPosition.X);
        game.Run(1.2);
        Assert.Equal(20f, arm.LocalPosition.X);
        // Slots go when the next part is pressed, and nothing follows the last one, so its slot
        // stays lit.
        Assert.True(Guide(game, 6).ActiveSelf);
        Assert.Equal(7, Contacts(game));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_part_taken_while_it_slides_in_keeps_the_place_it_had_when_its_drag_started()
    {
        var game = Start();
        Deliver(game, 0);
        game.DragOnto("Chest1", "AssemblyArea");
        // Stops the slide partway: the bottom has yet to reach x = 5.05.
        game.Run(0.7);
        var bottom = game.Find("Bottum1");
        Assert.InRange(bottom.LocalPosition.X, 5.5f, 9f);

        game.Down("Bottum1");
        // Read before the next frame, since the slide keeps moving the part while it is held.
        var whenPressed = bottom.LocalPosition;
        game.Frame();
        Assert.Equal(whenPressed, bottom.Require<Drag>().POS);
        // The slide goes on under the finger, then the part is let go where nothing takes it.
        game.Run(0.5);
        // The release returns the part to the recorded place, short of the window's resting point,
        // and it must still be in view to be picked up again.
        game.Up();
        Assert.Equal(whenPressed, bottom.LocalPosition);
        Assert.True(InView(game, bottom));

        Deliver(game, 2);
        Assert.True(OnDoll(game, 2).ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 2)]
    [InlineData(6, 2)]
    public void Pressing_a_part_twice_gives_the_face_one_drag_and_the_others_two_and_lights_the_slot_again(int k, int drags)
    {
        var game = Start();
        var stage = Stage(game);
        // Calls the handler directly, so a part can be pressed without being delivered to the
        // window or lying under the pointer.
        void PressIt() => typeof(Scene7).GetMethod(Press[k])!.Invoke(stage, null);
        PressIt();
        game.Frame();
        // Puts the slot out between the presses; otherwise its being lit at the end could be left
        // over from the first one.
        stage.offArrow();
        Assert.False(Guide(game, k).ActiveSelf);
        PressIt();
        game.Frame();
        Assert.Equal(drags, Drags(game, Loose[k]));
        Assert.True(Guide(game, k).ActiveSelf);
        // The first press already removed the previous slot, so the second has to get by without
        // it and raise no error.
        if (k > 0) Assert.Null(game.FindAny(Guide(game, k - 1).Name));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Tapping_the_face_twice_leaves_one_drag_on_it()
    {
        var game = Start();
        game.Tap("Face1");
        game.Tap("Face1");
        Assert.Equal(1, Drags(game, "Face1"));
        Assert.Equal(FacePickUp, game.Find("Face1").LocalPosition);
    }

    [Theory]
    [InlineData(0, 8f, 4f)]
    [InlineData(0, 2.6f, -4.3f)]
    [InlineData(3, 1.9f, 0.5f)]
    [InlineData(6, 6f, 3f)]
    public void A_part_let_go_off_the_doll_goes_back_to_the_window_and_the_stage_does_not_react(int k, float x, float y)
    {
        var game = Start();
        // Brings part k to the window by the normal route, which also hides the pointer; hence the
        // white tint expected below for the face alone.
        for (int i = 0; i < k; i++) Deliver(game, i);
        var home = game.Find(Loose[k]).LocalPosition;
        int contacts = Contacts(game);

        game.Down(Loose[k]);
        game.MoveTo(x, y);
        Assert.Equal(x, game.Find(Loose[k]).Position.X, 0.01f);
        Assert.Equal(y, game.Find(Loose[k]).Position.Y, 0.01f);
        game.Up();

        Assert.Equal(home, game.Find(Loose[k]).LocalPosition);
        Assert.Equal(contacts, Contacts(game));
        Assert.False(OnDoll(game, k).ActiveSelf);
        Assert.True(Guide(game, k).ActiveSelf);
        // The next part is sent for by a contact, not by a press or a release.
        if (k < 6) Assert.NotEqual(PickUp, game.Find(Loose[k + 1]).LocalPosition);
        Assert.Equal(k == 0 ? Rgba.White : Rgba.Clear, game.Find("arrow").Sprite.Tint);
        if (k > 0) Assert.True(CueShows(game, Loose[k]));

        // Picked up again, it still goes on.
        Deliver(game, k);
        Assert.True(OnDoll(game, k).ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_part_that_vanishes_under_a_finger_still_down_ends_the_hold_without_a_release()
    {
        var game = Start();
        game.Down("Face1");
        game.Frame();
        int ups = 0;
        // Counts releases reported by the face's drag; the count must stay at zero because the
        // face is gone before the finger lifts.
        game.Find("Face1").Require<Drag>().ActionUpEvent += () => ups++;
        game.MoveTo("AssemblyArea");
        Assert.Null(game.FindAny("Face1"));
        Assert.Null(game.Engine.Pointer.Holding);

        // The finger wanders on and lifts over the next part coming in.
        game.MoveTo(5.5f, -2.3f, 70);
        Assert.True(CueShows(game, "Chest1"));
        game.Up();
        Assert.Equal(0, ups);
        Assert.Null(game.Engine.Pointer.Holding);
        Assert.False(game.FindAny("ChestSlot")!.ActiveSelf);
        Assert.Equal(PickUp, game.Find("Chest1").LocalPosition);
        Assert.Equal(1, Contacts(game));
        Assert.Empty(game.Errors);

        Deliver(game, 1);
        Assert.True(OnDoll(game, 1).ActiveSelf);
    }

    /// <summary>
    /// Names must match exactly: a different case, a missing digit or the wrong digit is treated
    /// like any unrelated object.
    /// </summary>
    [Theory]
    [InlineData("Stone")]
    [InlineData("face1")]
    [InlineData("Face")]
    [InlineData("LLeg1")]
    public void Anything_but_a_loose_part_entering_the_doll_is_only_logged(string name)
    {
        var game = Start();
        var stranger = game.Engine.CreateObject(name);
        stranger.Add<Collider>();
        stranger.Position = game.Find("AssemblyArea").Position;
        game.Frames(2);

        Assert.Equal(1, Contacts(game));
        Assert.False(game.Logged("Trigger " + name));
        Assert.NotNull(game.FindAny(name));
        for (int k = 0; k < 7; k++) Assert.False(OnDoll(game, k).ActiveSelf);
        Assert.Equal(Rgba.White, game.Find("arrow").Sprite.Tint);
        // A delivery would have brought the chest to the window within this time.
        game.Run(1.1);
        Assert.NotEqual(PickUp, game.Find("Chest1").LocalPosition);
        Assert.False(game.FindAny("LevelComplete")!.ActiveInHierarchy);
    }

    [Fact]
    public void Putting_the_slots_out_passes_over_those_already_gone()
    {
        var game = Start();
        Deliver(game, 0);
        Deliver(game, 1);
        // Pressing the chest removed slot 0 and this press removes slot 1, so the stage's array
        // now holds two destroyed entries ahead of the one that is lit.
        game.Down("Bottum1");
        game.Up();
        Assert.True(Guide(game, 2).ActiveSelf);

        Stage(game).offArrow();
        for (int k = 0; k < 7; k++) Assert.False(Guide(game, k).ActiveInHierarchy);
        Assert.True(Guide(game, 0).IsGone);
        Assert.True(Guide(game, 1).IsGone);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_missing_pointer_stops_the_arrival_after_the_next_part_is_sent_for()
    {
        var game = Start();
        // Destroying this object takes 'arrow' with it, so the arrival fails when it looks the
        // pointer up. The doll's face and the chest's slide come earlier in that step and still
        // happen.
        game.Engine.Destroy(game.Find("Arrow"));
        game.Frame();
        Deliver(game, 0);
        Assert.Contains(game.Errors, e => e.Contains("no active object named 'arrow'"));
        Assert.True(OnDoll(game, 0).ActiveSelf);
        Assert.Equal(PickUp, game.Find("Chest1").LocalPosition);
    }

    [Fact]
    public void Pressing_the_face_after_its_slot_was_taken_away_stops_before_the_drag()
    {
        var game = Start();
        // Pressing the chest out of turn removes the face's slot, which the face's own handler
        // needs before it adds the drag.
        Stage(game).chestPress();
        game.Frame();
        game.Tap("Face1");
        Assert.Contains(game.Errors, e => e.Contains("'FaceSlot'"));
        Assert.False(game.Find("Face1").Has<Drag>());
    }

    [Fact]
    public void The_stages_next_button_sounds_and_goes_on_to_the_dressing_room()
    {
        var game = Start();
        Target(game).nextBtn();
        Assert.True(game.Find("EndSound").Audio.IsPlaying);
        Assert.True(game.Find("EndPar").Particles.IsPlaying);
        // The scene changes between 1.9 s and 2.1 s after the press, leaving time for the sound
        // and particles started at once.
        game.Run(1.9);
        Assert.Equal("Scene7", game.Engine.Scenes.ActiveSceneName);
        game.Run(0.2);
        Assert.Equal(8, game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal("Scene8", game.Engine.Scenes.ActiveSceneName);
    }
}
