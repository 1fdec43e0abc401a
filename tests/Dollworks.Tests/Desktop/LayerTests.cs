using System.Numerics;
using Dollworks.Desktop;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// The layers kept of what holds still give the picture of every triangle drawn every frame: the same scene drawn
/// both ways, frame after frame, into pictures of the library's software renderer (no window needed).
/// </summary>
public unsafe class LayerTests
{
    private const int W = 640, H = 360;

    private sealed class Picture : IDisposable
    {
        public readonly SDL_Surface* Surface;
        public readonly SDL_Renderer* Renderer;
        public readonly SceneRenderer Scene;

        public Picture(Engine engine, bool layered)
        {
            Surface = SDL3.SDL_CreateSurface(W, H, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            Renderer = SDL3.SDL_CreateSoftwareRenderer(Surface);
            Assert.True(Renderer is not null, SDL3.SDL_GetError());
            Scene = new SceneRenderer(engine.Content, null) { Layered = layered };
        }

        public void Draw(Engine engine)
        {
            SDL3.SDL_SetRenderDrawColor(Renderer, 0, 0, 0, 255);
            SDL3.SDL_RenderClear(Renderer);
            Scene.Draw(engine, new Vector2(W, H), Renderer);
            SDL3.SDL_FlushRenderer(Renderer);
        }

        /// <summary>The largest difference of any channel from the other picture, and the share of pixels off by more than a step or two.</summary>
        public (int Most, double Off) Difference(Picture other)
        {
            int most = 0, off = 0;
            for (int y = 0; y < H; y++)
            {
                var a = new ReadOnlySpan<byte>((byte*)Surface->pixels + y * Surface->pitch, W * 4);
                var b = new ReadOnlySpan<byte>((byte*)other.Surface->pixels + y * other.Surface->pitch, W * 4);
                for (int p = 0; p < a.Length; p += 4)
                {
                    int d = 0;
                    for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(a[p + c] - b[p + c]));
                    most = Math.Max(most, d);
                    if (d > 2) off++;
                }
            }
            return (most, off / (double)(W * H));
        }

        /// <summary>
        /// The same picture but for the soft rims of edges, where a layer laid over others keeps its colours
        /// multiplied by their coverage in whole steps and so rounds once more: never a shape missing or moved.
        /// </summary>
        public void LooksLike(Picture other)
        {
            var (most, off) = Difference(other);
            Assert.True(most <= 24 && off < 0.01, $"{off:P2} of the pixels differ, by up to {most}");
        }

        public void Dispose()
        {
            Scene.ForgetLayers();
            SDL3.SDL_DestroyRenderer(Renderer);
            SDL3.SDL_DestroySurface(Surface);
        }
    }

    [Theory]
    [InlineData("Scene1")]
    [InlineData("MainMenu")]
    [InlineData("Scene8")]
    public void A_scene_drawn_from_its_layers_looks_as_drawn_whole(string scene)
    {
        // The menu as a build with a store page shows it, Rate us among its buttons.
        var game = new TestGame().WithStorePage().Load(scene);
        game.Engine.Prefs.SetInt("accept", 10);
        game.Engine.ViewSize = new Vector2(W, H);
        using var layered = new Picture(game.Engine, layered: true);
        using var whole = new Picture(game.Engine, layered: false);
        for (int frame = 0; frame < 90; frame++)
        {
            game.Frame();
            layered.Draw(game.Engine);
            whole.Draw(game.Engine);
            if (frame % 15 == 14) layered.LooksLike(whole);
        }
        Assert.True(layered.Scene.Painted > 0, "nothing held still long enough for a layer");
        Assert.True(layered.Scene.Drawn < whole.Scene.Drawn, $"{layered.Scene.Drawn} drawn of {whole.Scene.Drawn}");
    }

    [Fact]
    public void A_thing_that_moves_after_holding_still_is_drawn_where_it_went()
    {
        var game = new TestGame().Load("Scene1");
        game.Engine.ViewSize = new Vector2(W, H);
        using var layered = new Picture(game.Engine, layered: true);
        using var whole = new Picture(game.Engine, layered: false);
        for (int frame = 0; frame < 60; frame++) { game.Frame(); layered.Draw(game.Engine); }
        Assert.True(layered.Scene.Painted > 0);
        // Something deep in the picture moves: the next frame shows it moved, not the layer's old picture.
        var backdrop = game.Engine.ActiveObjects.First(o => o.Get<Sprite>() is { Art.Length: > 0 } && o.Parent is null && o.Name != "Main Camera");
        backdrop.Position += new Vector3(0.7f, 0.3f, 0);
        layered.Draw(game.Engine);
        whole.Draw(game.Engine);
        layered.LooksLike(whole);
    }

    [Fact]
    public void A_screen_where_nothing_moves_is_left_as_it_is_until_something_does()
    {
        var game = new TestGame().Load("Scene1");
        var engine = game.Engine;
        // Stage 1 held still: its clock stopped, as when it is paused.
        engine.Clock.TimeScale = 0;
        using var picture = new Picture(engine, layered: true);
        var size = new Vector2(W, H);
        for (int frame = 0; frame < 40; frame++) { game.Frame(); picture.Draw(engine); }
        Assert.True(picture.Scene.Unchanged(engine, size));
        Assert.False(picture.Scene.Unchanged(engine, new Vector2(W + 2, H)));

        var truck = game.Find("Truck");
        truck.Position += new Vector3(0.5f, 0, 0);
        Assert.False(picture.Scene.Unchanged(engine, size));
        // Drawn once it moved, it must hold still again for a while before the screen is left alone.
        picture.Draw(engine);
        Assert.False(picture.Scene.Unchanged(engine, size));
    }
}
