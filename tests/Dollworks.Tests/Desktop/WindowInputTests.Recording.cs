/*
 * Records a short play in the real window, then feeds the file to the headless replay and compares
 * both endings. Play passes _record on in the window's options, so it is set before PlaySteps, and
 * the file is read only once the window has closed.
 */
using Dollworks.Game;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

// A play recorded in the real window with the desktop's own input, and replayed headless.
public partial class WindowInputTests
{
    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_window_play_recorded_with_real_clicks_and_keys_replays_headless_to_the_same_state_and_preferences(string desktop)
    {
        var dir = Directory.CreateTempSubdirectory("dollworks-record").FullName;
        try
        {
            _record = Path.Combine(dir, "play.txt");
            // Filled by the last step while the engine still runs; sorting by key in ordinal order
            // makes the two joined texts comparable whatever order the values come in.
            var stored = "";
            PlaySteps(desktop, "MainMenu",
                new Step((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10),
                new Step((e, s) => Click(e, s, "EffectsSwitch"), e => e.Prefs.GetInt(SoundSettings.EffectsOffKey) == 1),
                new Step((_, _) => { Front(); Key("Escape"); }, e => e.Records.GameManager.b_ExitDialogEnable,
                    e => stored = string.Join(" ", e.Prefs.Values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value}"))));
            _record = null;

            var lines = File.ReadAllLines(Path.Combine(dir, "play.txt"));
            Assert.Equal("state", lines[^1]);
            Assert.Contains(lines, l => l.StartsWith("pointer down ", StringComparison.Ordinal));
            Assert.Contains("key escape down", lines);
            // The recording closes with a bare "state" line, and the line before it holds the
            // window's own final state behind a prefix, which is cut off before comparing with the
            // replay's last output line.
            var windowEnded = lines[^2];
            Assert.StartsWith(PlayRecorder.WindowEnded + "state: scene=MainMenu ", windowEnded);

            var replay = Replays.Run(Path.Combine(dir, "play.txt"));
            Assert.Equal(windowEnded[PlayRecorder.WindowEnded.Length..], replay.Terminal[^1]);
            Assert.Equal(stored, string.Join(" ", replay.Engine.Prefs.Values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value}")));
        }
        finally
        {
            _record = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
