using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

public class DrawingTests
{
    /// <summary>
    /// Columns are the window's size, then the view's corner and size. A 1000 by 1000 window fits a
    /// width of 1000, so the height is 1000 / (16/9) = 562.5, cut to 562, and the bar is (1000 -
    /// 562) / 2 = 219. At 2000 by 720 the height decides: 720 * 16/9 = 1280 wide, with bars of 360.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]    // same shape: no bars
    [InlineData(1000, 1000, 0, 219, 1000, 562)] // too tall: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]  // too wide: bars left and right
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window still has a view
    public void The_view_keeps_the_camera_shape_inside_any_window(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new ViewLayout(x, y, vw, vh), ViewLayout.Fit(w, h, 16f / 9f));
    }

    [Fact]
    public void Window_pixels_become_view_pixels_from_the_bottom_left()
    {
        var view = ViewLayout.Fit(2000, 720, 16f / 9f);
        // The view starts 360 pixels in, and its y runs up while the window's runs down. So the
        // window's (360, 0) is the view's top left, (0, 720), and (1640, 720) is its bottom right,
        // (1280, 0).
        Assert.Equal(new Vector2(0, 720), view.WindowToView(new Vector2(360, 0)));
        Assert.Equal(new Vector2(1280, 0), view.WindowToView(new Vector2(1640, 720)));
        Assert.False(view.Contains(new Vector2(100, 300))); // on a bar
    }

    /// <summary>
    /// Width and height swap just when they disagree with the orientation; the second row is
    /// upright already and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1280, 720, 720, 1280)]
    [InlineData(ScreenOrientation.Portrait, 720, 1280, 720, 1280)]
    [InlineData(ScreenOrientation.Landscape, 720, 1280, 1280, 720)]
    public void A_windowed_game_turns_its_window_to_the_orientation(ScreenOrientation o, int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), ViewLayout.WindowFor(o, w, h));

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1280, 720, 1920, 994, 559, 994)]   // upright, scaled down to the usable height
    [InlineData(ScreenOrientation.Portrait, 1280, 720, 2560, 1400, 720, 1280)] // fits: the player's size, turned
    [InlineData(ScreenOrientation.Landscape, 1280, 720, 1920, 994, 1280, 720)] // back to landscape: the size chosen
    [InlineData(ScreenOrientation.Landscape, 1600, 900, 1000, 700, 1000, 562)] // too wide for a small monitor
    [InlineData(ScreenOrientation.Portrait, 1280, 720, 0, 0, 720, 1280)]       // a monitor that reports nothing: no limit, never a dot
    [InlineData(ScreenOrientation.Portrait, 16384, 120, 1920, 990, 396, 990)]  // stored as a sliver: no more stretched than 2.5 to 1
    [InlineData(ScreenOrientation.Portrait, 160, 120, 1920, 990, 270, 360)]    // too small for a child's finger: grown
    [InlineData(ScreenOrientation.Landscape, 16384, 16384, 1920, 990, 990, 990)]
    [InlineData(ScreenOrientation.Landscape, 3000, 2000, 1920, 990, 1485, 990)]
    public void A_turned_window_keeps_its_shape_and_never_reaches_past_the_usable_monitor(ScreenOrientation o, int w, int h, int uw, int uh, int ew, int eh) =>
        Assert.Equal((ew, eh), ViewLayout.WindowFor(o, w, h, uw, uh));

    [Fact]
    public void The_usable_part_of_a_monitor_leaves_room_for_the_title_bar_and_panels() =>
        Assert.Equal((1920, 990), WindowShape.Usable(1920, 1080));

    [Fact]
    public void Draw_order_is_sorting_order_then_depth_then_hierarchy_and_hidden_things_are_left_out()
    {
        var engine = new Engine();
        SceneObject Sprite(string name, int order, float z, SceneObject? parent = null, Rgba? tint = null)
        {
            var o = engine.CreateObject(name, parent);
            o.Position = new Vector3(0, 0, z);
            var s = o.Add<Sprite>();
            s.Art = "box"; s.Order = order; s.Tint = tint ?? Rgba.White;
            return o;
        }
        // "front" is made first and must still come out last, so the order of creation alone can't
        // pass this test.
        Sprite("front", 5, 0);
        var far = Sprite("far", 1, 3);
        Sprite("near", 1, -2);
        Sprite("child-of-far", 1, 3, far);       // same order and depth: after its parent
        Sprite("back", -3, -9);
        Sprite("hidden", 9, 0, tint: Rgba.Clear);
        Sprite("off", 9, 0).SetActive(false);
        var label = engine.CreateObject("label");
        label.Add<Label>().Text = "Hi";

        // Lower orders come first: back (-3), then the label with its default order, then the
        // three at 1. Among those a larger z is drawn earlier, so "far" at 3 goes before "near" at
        // -2.
        var names = new DrawList().Collect(engine).Select(i => i.Object.Name).ToArray();
        Assert.Equal(["back", "label", "far", "child-of-far", "near", "front"], names);
    }

    [Fact]
    public void A_sprite_squashed_to_nothing_is_left_out_and_a_mirrored_one_is_drawn()
    {
        var engine = new Engine();
        SceneObject Sprite(string name)
        {
            var o = engine.CreateObject(name);
            o.Add<Sprite>().Art = "box";
            return o;
        }
        // A zero on x or y leaves no area, whether it is the sprite's own or comes from its
        // parent, as for the child below. The half turn about y merely flips the sprite, so it
        // still covers something.
        Sprite("flat").LocalScale = new Vector3(1, 0, 1);
        Sprite("mirrored").EulerAngles = new Vector3(0, -180, -66.41f);
        var parent = Sprite("squashed parent");
        parent.LocalScale = new Vector3(0, 1, 1);
        engine.CreateObject("child", parent).Add<Sprite>().Art = "box";

        var names = new DrawList().Collect(engine).Select(i => i.Object.Name).ToArray();
        Assert.Equal(["mirrored"], names);
    }

    [Fact]
    public void A_concave_outline_is_covered_exactly_once_by_its_triangles()
    {
        // The pointer arrow: concave where the shaft meets the head.
        Vector2[] arrow = [new(-0.22f, 1.1f), new(0.22f, 1.1f), new(0.22f, 0.55f), new(0.45f, 0.55f), new(0, 0), new(-0.45f, 0.55f), new(-0.22f, 0.55f)];
        // The points are tried in both directions, since an outline may run either way round.
        foreach (var pts in new[] { arrow, arrow.Reverse().ToArray() })
        {
            var tris = new List<int>();
            Geometry.Triangulate(pts, tris);
            // A simple outline of n points splits into n - 2 triangles: the arrow's 7 points give
            // 5 triangles and 15 indices.
            Assert.Equal((pts.Length - 2) * 3, tris.Count);
            float area = 0;
            for (int i = 0; i < tris.Count; i += 3)
                area += MathF.Abs(Geometry.SignedArea2([pts[tris[i]], pts[tris[i + 1]], pts[tris[i + 2]]]));
            // The absolute areas add up to the outline's area when nothing overlaps or sticks out;
            // a triangle across the concave corner would make the sum too large.
            Assert.Equal(MathF.Abs(Geometry.SignedArea2(pts)), area, 1e-4f);
        }
    }

    [Theory]
    [InlineData(30, 360)]     // the left edge, half off the view
    [InlineData(1270, 700)]   // the bottom right corner
    [InlineData(640, 5)]      // the top edge (the menu's cog)
    public void The_focus_ring_stays_round_its_control_at_the_views_edges(float x, float y)
    {
        var view = new System.Numerics.Vector2(1280, 720);
        var (centre, half) = SceneRenderer.RingAround(new(x, y), new(40, 40), view, 1);
        Assert.Equal(new System.Numerics.Vector2(x, y), centre);
        Assert.True(half.X > 40 && half.Y > 40, $"the ring {half} does not go round the control");
        var (_, whole) = SceneRenderer.RingAround(view / 2, view, view, 1);
        Assert.True(whole.X < view.X / 2 && whole.Y < view.Y / 2, "a control as big as the view gets its ring inside the view");
    }

    [Fact]
    public void Controls_with_press_handling_off_are_greyed()
    {
        var engine = new Engine();
        var press = engine.CreateObject("press");
        press.Add<PressButton>().Enabled = false;
        var ui = engine.CreateObject("ui");
        ui.Add<UiButton>();
        Assert.True(SceneRenderer.IsGreyed(press));
        Assert.False(SceneRenderer.IsGreyed(ui));
        ui.UiButton.Interactable = false;
        Assert.True(SceneRenderer.IsGreyed(ui));

        var green = new Rgba(0.41f, 0.86f, 0.49f, 1);
        var grey = SceneRenderer.Grey(green);
        float Saturation(Rgba c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        // The green's channels span 0.86 - 0.41 = 0.45, so the grey's may span less than about
        // 0.11.
        Assert.True(Saturation(grey) < Saturation(green) / 4);
        Assert.Equal(green.A, grey.A);
    }

    [Fact]
    public void Characters_beyond_ascii_join_a_glyph_sheet_when_a_text_first_needs_them()
    {
        const string Beyond = "é★—Ü";
        using var fresh = new TextDrawer(new Log());
        // This drawer meets the special characters in its first text, while the other measures
        // plain text first and has to extend its sheet. Equal widths show that the order makes no
        // difference.
        float first = fresh.Measure(Beyond, 40).X;
        using var later = new TextDrawer(new Log());
        float ascii = later.Measure("Play ?", 40).X;
        Assert.Equal(first, later.Measure(Beyond, 40).X); // the sheet made again holds them as one made with them
        Assert.Equal(ascii, later.Measure("Play ?", 40).X);
        // The extended sheet replaces the earlier one, so the count stays at one.
        Assert.Equal(1, later.Atlases);
        // Drawn from the fonts, not as the missing mark; a character no font of the game has still is one.
        Assert.NotEqual(later.Measure("????", 40).X, first);
        Assert.Equal(later.Measure("?", 40).X, later.Measure("\u4E2D", 40).X);
    }
}

public unsafe class CanvasBatchTests
{
    [Fact]
    public void Batches_hold_whole_triangles_and_lose_none()
    {
        // 100 is not a multiple of 3 on purpose: a batch of whole triangles can hold 99 vertices
        // at most.
        var canvas = new Canvas(batch: 100);
        var sizes = new List<int>();
        int total = 0;
        canvas.Recorder = b => { sizes.Add(b.Length); total += b.Length; };
        canvas.Begin(null);
        var c = new Color(255, 0, 0, 255);
        for (int i = 0; i < 70; i++)
        {
            canvas.Triangle(new(0, 0), c, new(1, 0), c, new(0, 1), c);
            canvas.Disc(new(i, i), 3 + i % 5, c); // shapes of many sizes, straddling the batch edges
        }
        canvas.End();
        Assert.True(sizes.Count > 10);
        Assert.All(sizes, n => Assert.True(n % 3 == 0 && n <= 100, $"a batch of {n} vertices"));
        // Compared after End, so that a last, partly filled batch is counted too. A triangle lost
        // or sent twice would break the equality.
        Assert.Equal(canvas.Triangles * 3, total);
    }
}

/// <summary>Drawings tessellated once per size step and moved each frame: what the cache must keep right.</summary>
public sealed unsafe class TessellationCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dollworks-tess").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own content folder, and Dispose
    /// removes it.
    /// </summary>
    public TessellationCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "art"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(_root, "art", "t.json"), """
            { "card": { "shapes": [ { "rect": [0, 0, 2, 1], "fill": "#ff0000", "shadow": true } ] } }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>One frame's vertices with the card turned and scaled: the shadow's and the fill's centres on screen.</summary>
    private (Vector2 Shadow, Vector2 Fill, int Cached) Frame(SceneRenderer renderer, Engine engine, SceneObject card)
    {
        // Each call hooks a new list, so the vertices are those of this frame alone.
        var vertices = new List<SDL.SDL_Vertex>();
        renderer.Canvas.Recorder = b => vertices.AddRange(b);
        renderer.Draw(engine, new Vector2(1280, 720), null);
        // The solid parts only (the soft rims fade to clear): the shadow is faint and dark, the card red.
        Vector2 Centre(Func<SDL.SDL_Vertex, bool> which)
        {
            var picked = vertices.Where(which).ToList();
            return new(picked.Average(v => v.position.x), picked.Average(v => v.position.y));
        }
        // The two parts are told apart by colour. Average throws on an empty list, so a frame in
        // which the shadow or the card is missing fails here.
        return (Centre(v => v.color.r < 0.5f && v.color.a > 0.2f), Centre(v => v.color.r > 0.9f && v.color.a > 0.99f), renderer.Cached);
    }

    /// <summary>A scene of one card in front of the camera, and a renderer of its own.</summary>
    private (Engine Engine, SceneObject Card, SceneRenderer Renderer) Card()
    {
        var log = new Log();
        var engine = new Engine(new EngineOptions { Log = log, Content = new ContentLibrary(log, _root) });
        engine.CreateObject("Main Camera").Add<Camera>();
        var card = engine.CreateObject("card");
        card.Add<Sprite>().Art = "card";
        // The renderer is new, so its Cached and Made counts start with this test.
        return (engine, card, new SceneRenderer(engine.Content, null));
    }

    [Fact]
    public void A_turned_card_keeps_its_shadow_down_and_right_on_screen_and_near_sizes_share_triangles()
    {
        var (engine, card, renderer) = Card();

        // The third value is the number of cached tessellations after the frame. Turning adds
        // none, and 0.97 is near enough to 1 to share its triangles; a scale of 2 needs its own,
        // which makes two.
        foreach (var (turn, scale, cached) in new[] { (0f, 1f, 1), (90f, 0.97f, 1), (200f, 1f, 1), (30f, 2f, 2) })
        {
            card.EulerAngles = new Vector3(0, 0, turn);
            card.LocalScale = new Vector3(scale, scale, 1);
            var (shadow, fill, kept) = Frame(renderer, engine, card);
            var offset = shadow - fill;
            // Screen y runs down, so a positive Y is below the card, and the shadow falls further
            // down than right. If it turned along with the card, the offset would change direction
            // at 90 or 200 degrees.
            Assert.True(offset.X > 0 && offset.Y > offset.X, $"turned {turn}°: the shadow sits {offset} from the card");
            Assert.Equal(new Vector2(640, 360), fill, new Vector2Comparer(0.5f));
            Assert.Equal(cached, kept);
        }
    }

    [Fact]
    public void A_growing_card_borrows_near_sizes_until_it_holds_still_and_what_is_not_drawn_is_forgotten()
    {
        var (engine, card, renderer) = Card();

        // Grows from a tenth to full size over 30 frames, a new size step nearly every frame, then holds still.
        for (int i = 0; i <= 30; i++)
        {
            float s = 0.1f + 0.9f * i / 30;
            card.LocalScale = new Vector3(s, s, 1);
            var (_, fill, _) = Frame(renderer, engine, card);
            Assert.Equal(new Vector2(640, 360), fill, new Vector2Comparer(0.5f));
        }
        // The 31 frames have 31 different sizes, so at most 8 tessellations means that most frames
        // borrowed one made for a near size.
        Assert.InRange(renderer.Made, 2, 8);
        int made = renderer.Made;
        for (int i = 0; i < 20; i++) Frame(renderer, engine, card);
        Assert.Equal(made + 1, renderer.Made); // its own size, once it has held it
        for (int i = 0; i < 20; i++) Frame(renderer, engine, card);
        Assert.Equal(made + 1, renderer.Made);

        card.SetActive(false);
        // Draw is called directly because Frame averages the card's vertices and would throw now
        // that none are drawn. The 60 frames beyond KeepFrames are slack.
        for (int i = 0; i < SceneRenderer.KeepFrames + 60; i++) renderer.Draw(engine, new Vector2(1280, 720), null);
        Assert.Equal(0, renderer.Cached);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance can't be hashed: two equal points could get different
        /// codes. One code for all keeps Equals and GetHashCode in agreement.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
