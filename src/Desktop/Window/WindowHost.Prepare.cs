using Dollworks.Platform;

namespace Dollworks.Desktop;

// Getting ready on a worker while the window opens: the data, the fonts, the start scene and its drawings.
public static unsafe partial class WindowHost
{
    /// <summary>What the worker made ready; <paramref name="Stepped"/>: the first frame's engine step is taken too.</summary>
    private sealed record Ready(Engine Engine, DesktopHost Host, ScriptRunner? Script, TextDrawer Text, SceneRenderer Scene, WaitingAudio Audio, bool Loaded, bool Stepped,
        Recording? Recording);

    /// <summary>
    /// The game with its data read and checked and its start scene loaded; null (with the reason logged) when it
    /// cannot start. The scene is drawn once without a renderer at the size the window is asked for, so the first
    /// frame finds its tessellations and glyph sheets made; what a different window size needs is made then.
    /// </summary>
    private static Ready? Prepare(Options options, Log log)
    {
        var content = new ContentLibrary(log);
        // The art is read and checked, and the fonts are read, while the game's scripts are found.
        var art = Task.Run(() => content.Drawings);
        // The game's log is not shared between threads: what the fonts have to say is told once they are read.
        var fonts = Task.Run(() => { var told = new Log(); return (Text: new TextDrawer(told, content), Told: told); });
        // The script is read first: how it starts (its seeds, its preferences) makes the game.
        var lines = GameSetup.ScriptLines(options, log);
        if (options.Script is not null && lines is null)
        {
            fonts.Result.Text.Dispose();
            return null;
        }
        if (lines is not null) options = options with { Start = ScriptStart.Read(lines) };
        var host = new DesktopHost(log);
        var engine = GameSetup.Create(options, log, content, host: host);
        SceneDataException? badArt = null;
        try { art.GetAwaiter().GetResult(); }
        catch (SceneDataException ex) { badArt = ex; }
        var script = lines is null ? null : new ScriptRunner(engine, lines);
        try
        {
            if (badArt is not null) throw badArt;
            _ = engine.Content.Recipes;
        }
        catch (SceneDataException ex) { log.Error(ex.Message); fonts.Result.Text.Dispose(); return null; }
        var text = fonts.Result.Text;
        foreach (var e in fonts.Result.Told.Entries) log.Write(e.Level, e.Text);
        text.TellTo(log);
        var audio = new WaitingAudio();
        engine.Audio = audio;
        var scene = new SceneRenderer(engine.Content, text) { Layered = !options.DrawAll };
        bool loaded = engine.Scenes.LoadNow(GameSetup.StartScene(engine, options, script));
        if (!loaded) return new Ready(engine, host, script, text, scene, audio, false, false, null);
        var size = ViewLayout.Fit(options.Width, options.Height, engine.MainCamera?.Aspect ?? 16f / 9f).Size;
        // Without a script the first frame's step is taken here as well (one frame's time, as any frame), so the
        // window's thread only draws it; a script's frames keep their own order, actions first.
        bool step = script is null;
        Recording? recording = null;
        if (step)
        {
            engine.ViewSize = size;
            // A player's play is recorded from its first frame on: always into the ring, and where --record says.
            recording = Recording.Start(engine, options);
            recording.Recorder.Frame(ScriptRunner.Standard);
            engine.Step(ScriptRunner.Standard);
        }
        scene.Draw(engine, size);
        // What getting ready left behind (the data files' text and trees, the readers' buffers) is collected and its
        // memory given back before the first frame, when the drawing library takes the most it ever will (its shader
        // compiler); left to the collector, every page the start touched would stay the program's. The worker has
        // time to spare here: the renderer is still being made.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return new Ready(engine, host, script, text, scene, audio, true, step, recording);
    }
}
