/*
 * Plays one sound from two sources, once and looped, and checks that just the first ends by
 * itself. The test does the frame loop's work: it calls Update on the device and CheckEnded on
 * both sources until the one-shot stops.
 */
using System.Diagnostics;
using Dollworks.Desktop;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>The sound device path, on the library's stand-in device (it plays at the real pace, heard by no one).</summary>
[Collection(RealWindows.Name)]
public class DesktopAudioTests
{
    [Fact]
    public void A_one_shot_ends_after_its_length_and_a_loop_keeps_playing()
    {
        // SDL reads this hint when its audio starts, so it has to be set before Open.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        var log = new Log();
        var content = new ContentLibrary(log);
        var audio = DesktopAudio.Open(content, log);
        try
        {
            var device = Assert.IsType<DesktopAudio>(audio);
            var engine = new Engine(new EngineOptions { Log = log, Content = content, Audio = audio });
            // The shortest recipe keeps this real-time test brief.
            var (shortest, recipe) = content.Recipes.Where(r => !r.Value.Loop).MinBy(r => r.Value.Length);
            var once = engine.CreateObject("once").Add<AudioSource>();
            once.Sound = shortest;
            var loop = engine.CreateObject("loop").Add<AudioSource>();
            loop.Sound = shortest;
            loop.Loop = true;
            once.Play();
            loop.Play();

            var clock = Stopwatch.StartNew();
            // The three extra seconds are a limit, so a one-shot that never ends fails the test
            // instead of hanging it.
            while (once.IsPlaying && clock.Elapsed.TotalSeconds < recipe.Length + 3)
            {
                device.Update();
                audio.CheckEnded(once);
                audio.CheckEnded(loop);
                Thread.Sleep(5);
            }
            Assert.False(once.IsPlaying, "the one-shot never ended");
            // Half the length is a loose lower bound that catches a sound cut off at once.
            Assert.True(clock.Elapsed.TotalSeconds > recipe.Length * 0.5, $"'{shortest}' ({recipe.Length} s) ended after {clock.Elapsed.TotalSeconds:0.00} s");
            Assert.True(loop.IsPlaying);
            loop.Stop();
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally { (audio as IDisposable)?.Dispose(); }
    }
}
