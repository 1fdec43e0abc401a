using System.Globalization;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The grown-ups' settings beside the access choices (behind the cog, so behind the grown-up gate): the window or
/// the whole screen, the music and the effects each switched on or off with a level from 10 to 100 %, the
/// progress started afresh (asked twice) and quitting the game.
/// </summary>
public sealed class ParentPanel : Behaviour
{
    /// <summary>The panel with the settings.</summary>
    public SceneObject? Panel;
    /// <summary>The question asked twice before the progress starts afresh.</summary>
    public SceneObject? Question;

    private static readonly Rgba Chosen = Rgba.White, NotChosen = new(0.62f, 0.62f, 0.68f, 1);
    private int _answers = -1;

    public void Open()
    {
        Need(Panel).SetActive(true);
        CloseQuestion();
        Show();
    }

    public void Windowed() => SetFullscreen(false);

    public void Fullscreen() => SetFullscreen(true);

    private void SetFullscreen(bool on)
    {
        Host.SetFullscreen(on);
        Show();
    }

    public void MusicOnOff()
    {
        Engine.Sound.SetMusic(!Engine.Sound.Music);
        Show();
    }

    public void EffectsOnOff()
    {
        Engine.Sound.SetEffects(!Engine.Sound.Effects);
        Show();
    }

    public void MusicLouder() => Level(music: true, +1);

    public void MusicSofter() => Level(music: true, -1);

    public void EffectsLouder() => Level(music: false, +1);

    public void EffectsSofter() => Level(music: false, -1);

    private void Level(bool music, int change)
    {
        var sound = Engine.Sound;
        if (music) sound.SetMusicLevel(sound.MusicLevel + change);
        else sound.SetEffectsLevel(sound.EffectsLevel + change);
        Show();
    }

    /// <summary>Start the progress afresh: asked twice before anything changes.</summary>
    public void ResetProgress()
    {
        _answers = 0;
        Need(Question).SetActive(true);
        ShowQuestion();
    }

    /// <summary>The question's Yes: the first asks again, the second starts the progress afresh.</summary>
    public void Yes()
    {
        if (_answers < 0) return;
        if (++_answers < 2) { ShowQuestion(); return; }
        Progress.StartAfresh(Engine);
        CloseQuestion();
        Show();
    }

    public void No() => CloseQuestion();

    public void Quit() => Host.Quit();

    public void Done()
    {
        CloseQuestion();
        Need(Panel).SetActive(false);
        // The menu's own switches show what was chosen here.
        foreach (var name in new[] { "MusicSwitch", "EffectsSwitch" }) Engine.TryFind(name)?.Get<SoundToggle>()?.ShowState();
    }

    private void CloseQuestion()
    {
        _answers = -1;
        Question?.SetActive(false);
    }

    private void ShowQuestion() => SetText(Need(Question), "Text", _answers == 0
        ? "Start all the progress again? Every level but the first locks."
        : "Sure? The progress so far is kept aside, not played.");

    private void Show()
    {
        var panel = Need(Panel);
        bool full = Host.IsFullscreen;
        Tint(panel, "Windowed", !full);
        Tint(panel, "Fullscreen", full);
        var sound = Engine.Sound;
        SetText(panel, "MusicOnOff/Text", sound.Music ? "Music on" : "Music off");
        SetText(panel, "EffectsOnOff/Text", sound.Effects ? "Effects on" : "Effects off");
        SetText(panel, "MusicLevel", Percent(sound.MusicLevel));
        SetText(panel, "EffectsLevel", Percent(sound.EffectsLevel));
    }

    private static string Percent(int level) => (level * 10).ToString(CultureInfo.InvariantCulture) + " %";

    private static void Tint(SceneObject panel, string name, bool chosen)
    {
        if (panel.FindChild(name)?.Get<Sprite>() is { } s) s.Tint = chosen ? Chosen : NotChosen;
    }

    private static void SetText(SceneObject under, string path, string text)
    {
        if (under.FindChild(path)?.Get<Label>() is { } label) label.Text = text;
    }
}
