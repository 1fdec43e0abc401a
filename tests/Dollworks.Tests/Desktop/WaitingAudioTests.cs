using Dollworks.Desktop;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

/// <summary>Sounds the start scene asks for before the sound device opens (on the library's stand-in device).</summary>
[Collection(RealWindows.Name)]
public class WaitingAudioTests
{
    [Fact]
    public void Sounds_played_before_the_device_opens_start_on_it_when_it_does()
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        var log = new Log();
        var content = new ContentLibrary(log);
        var waiting = new WaitingAudio();
        var engine = new Engine(new EngineOptions { Log = log, Content = content, Audio = waiting });
        var shortest = content.Recipes.Where(r => !r.Value.Loop).MinBy(r => r.Value.Length).Key;
        AudioSource Source(string name, bool loop)
        {
            var s = engine.CreateObject(name).Add<AudioSource>();
            s.Sound = shortest;
            s.Loop = loop;
            return s;
        }
        var loop = Source("loop", loop: true);
        var once = Source("once", loop: false);
        var stopped = Source("stopped", loop: false);
        loop.Play();
        once.Play();
        stopped.Play();
        stopped.Stop();
        // Not begun, so not ended, however long the window takes to open.
        waiting.CheckEnded(loop);
        waiting.CheckEnded(once);
        Assert.True(loop.IsPlaying && once.IsPlaying);

        var device = waiting.Open(engine);
        try
        {
            Assert.IsType<DesktopAudio>(device);
            Assert.Same(device, engine.Audio);
            // Both waiting sounds are queued on the device now: a one-shot still has its samples to play.
            device.CheckEnded(loop);
            device.CheckEnded(once);
            Assert.True(loop.IsPlaying, "the waiting loop did not start on the device");
            Assert.True(once.IsPlaying, "the waiting one-shot did not start on the device");
            Assert.False(stopped.IsPlaying);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally { (device as IDisposable)?.Dispose(); }
    }

    [Fact]
    public void A_run_muted_from_the_command_line_opens_no_device_and_warns_of_none()
    {
        // A driver that is not there: opening a device would fail and warn.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "no-such-driver");
        try
        {
            var log = new Log();
            var waiting = new WaitingAudio();
            var engine = new Engine(new EngineOptions { Log = log, Content = new ContentLibrary(log), Audio = waiting });
            engine.Sound.MuteThisRun();
            Assert.IsType<SilentAudio>(waiting.Open(engine));
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally { SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_DRIVER); }
    }
}
