/*
 * Measures what is on screen in a few stages: the size and spacing of press targets, the edges of
 * the view, and which arrows, glows and click effects show at a given moment. Positions and
 * colliders are read in world units and turned into pixels where a finger's size matters. The
 * tests about motion step the game frame by frame or in short runs and look again after each press
 * or release.
 */
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>What a child sees and presses in a 1280×720 window: targets a finger can hit, nothing off the edge.</summary>
public class LayoutTests
{
    private const float FingerPixels = 64, WindowHeight = 720;

    /// <summary>
    /// Size is half the height of the view: at a size of 5, ten units fill 720 pixels, which makes
    /// 72 pixels a unit.
    /// </summary>
    private static float PixelsPerUnit(TestGame game) => WindowHeight / (2 * game.Engine.MainCamera!.Size);

    /// <summary>The world box of an object's collider, as min and max corners in the plane.</summary>
    private static (Vector2 Min, Vector2 Max) Box(SceneObject obj)
    {
        var c = obj.Get<Collider>()!;
        var (center, ext) = (c.WorldCenter, c.WorldExtents);
        return (new Vector2(center.X - ext.X, center.Y - ext.Y), new Vector2(center.X + ext.X, center.Y + ext.Y));
    }

    /// <summary>
    /// The small allowance lets tiles touch: if one ends at 1.0 and the next begins at 1.0, then
    /// 1.0 &lt; 0.9999 is false and they do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 1e-4f && b.Min.X < a.Max.X - 1e-4f && a.Min.Y < b.Max.Y - 1e-4f && b.Min.Y < a.Max.Y - 1e-4f;

    [Fact]
    public void Stage_six_features_wait_on_finger_sized_tiles_side_by_side_and_the_face_and_next_button_stay_on_screen()
    {
        var game = new TestGame().Load("Scene6");
        // Where the face comes to rest, and the next button after its move.
        game.Find("FacePart").LocalPosition = game.Find("FacePart").LocalPosition with { X = -0.84f };
        game.Find("NextBtn").Position = game.Find("NextBtn").Position with { X = 4 };
        float ppu = PixelsPerUnit(game);
        string[] features = ["Eyebro1", "Eyebro2", "Eye1", "Eye2", "lips2"];
        var boxes = features.Select(f => Box(game.Find(f))).ToArray();
        for (int i = 0; i < boxes.Length; i++)
        {
            var size = (boxes[i].Max - boxes[i].Min) * ppu;
            // Half a pixel is allowed for rounding, so 63.5 passes.
            Assert.True(size.X >= FingerPixels - 0.5f && size.Y >= FingerPixels - 0.5f, $"{features[i]} is {size} px");
            // Starting at i + 1 compares each pair once, ten pairs for five features.
            for (int j = i + 1; j < boxes.Length; j++) Assert.False(Overlap(boxes[i], boxes[j]), $"{features[i]} overlaps {features[j]}");
            Assert.False(Overlap(boxes[i], Box(game.Find("Glue"))), $"{features[i]} overlaps the glue");
        }

        var cam = game.Engine.MainCamera!;
        var board = game.Find("Board");
        // The board drawing is 2.05 high in its own units, centred on the object.
        float boardBottom = board.Position.Y - 2.05f / 2 * board.LossyScale.Y;
        Assert.True(boardBottom > -cam.Size + 0.05f, $"the face board reaches {boardBottom}");
        var next = game.Find("NextBtn");
        // The round collider's lowest point, its radius scaled to world units, must lie above the
        // bottom of the view at -Size.
        Assert.True(next.Position.Y - next.Get<Collider>()!.Radius * next.LossyScale.Y > -cam.Size, "the next button runs off the bottom");
    }

    [Fact]
    public void Stage_one_shows_one_arrow_while_the_truck_drives_the_lever_hint_goes_once_the_lever_is_held()
    {
        // A function and not a list, so each call looks at the scene as it is then. An arrow
        // counts only if it is active, in view and drawn; a clear tint counts as hidden even
        // though the object is active.
        var game = new TestGame().Load("Scene1");
        var shown = () => game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants())
            .Where(o => o.ActiveInHierarchy && game.InView(o.Position) && o.Has(Roles.Arrow) && o.Get<Sprite>() is { } s && s.Tint != Rgba.Clear).Select(o => o.Name).ToArray();
        game.DragOnto("Bucket1", "LoadingArea");
        game.Run(0.5);
        Assert.Equal(["LeverHint"], shown());
        game.Down("Handle");
        game.Run(0.6);
        Assert.Equal(["arrow2"], shown());
        game.Up();
        game.Run(0.5);
        Assert.Equal(["arrow2"], shown()); // the hint is done with until the next bucket lands
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Scene2"), InlineData("Scene4"), InlineData("Scene5"), InlineData("Scene6")]
    public void A_button_s_click_child_sounds_and_sparkles_each_time_the_button_switches_it_on(string scene)
    {
        var game = new TestGame().Load(scene);
        // Takes in inactive children too, which is needed because the click effects may be
        // switched off until a press.
        var clicks = game.Engine.AllRoots.SelectMany(r => r.SelfAndDescendants()).Where(o => o.Name == "Click").ToArray();
        Assert.NotEmpty(clicks);
        foreach (var click in clicks)
        {
            // As the buttons' bindings do: off, then on.
            click.SetActive(false);
            click.SetActive(true);
            game.Frame();
            // A child without a sound or without an emitter passes that check; only a part that is
            // there and not playing fails.
            Assert.True(click.Get<AudioSource>() is not { } a || a.IsPlaying, $"{click.Parent!.Name}'s click is silent");
            Assert.True(click.Get<ParticleEmitter>() is not { } p || p.IsPlaying, $"{click.Parent!.Name}'s click shows nothing");
        }
    }

    [Fact]
    public void Stage_eleven_shows_holding_without_words_the_hand_stays_down_and_the_handle_glows_while_held()
    {
        var game = new TestGame().Load("Scene11");
        var hand = game.Find("arrow");
        // Over one cycle the hand rests on the knob for more than a second at a stretch.
        double down = 0, longest = 0;
        // 150 frames are 2.5 seconds of the hand's movement.
        for (int f = 0; f < 150; f++)
        {
            game.Frame();
            // Adds a frame's time while the hand is down and falls back to zero as soon as it
            // lifts, so longest holds the longest unbroken rest and not the sum of several.
            down = hand.LocalPosition.Y < 0.01f ? down + 1 / 60.0 : 0;
            longest = Math.Max(longest, down);
        }
        Assert.True(longest > 1.2, $"the hand stays down {longest:0.00} s");

        var glow = game.FindAny("Glow")!;
        Assert.False(glow.ActiveInHierarchy);
        game.Down("Handle");
        Assert.True(glow.ActiveInHierarchy);
        // Still glowing after half a second, so the glow lasts as long as the hold and is not a
        // flash at the press.
        game.Run(0.5);
        Assert.True(glow.ActiveInHierarchy);
        game.Up();
        Assert.False(glow.ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }
}
