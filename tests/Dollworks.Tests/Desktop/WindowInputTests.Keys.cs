/*
 * Drives the menu, the gate and a stage without the pointer, apart from the clicks that clear the
 * privacy panel and open the gate. Key and Xdo send real key presses through the desktop, while
 * PadButton puts gamepad events straight into SDL's queue in this process. Each test waits for the
 * game to show the effect of one input before sending the next, either by its own stage counter in
 * Play or by the conditions of PlaySteps.
 */
using Dollworks.Platform;
using SDL;

namespace Dollworks.Tests.Desktop;

// Play without a mouse in the real window: the desktop's own key presses, and a gamepad's buttons as the library
// reports them.
public partial class WindowInputTests
{
    [ClickTheory, MemberData(nameof(Desktops))]
    public void Keys_alone_show_the_ring_accept_the_privacy_panel_and_open_the_level_selection(string desktop)
    {
        int stage = 0, at = 0;
        bool ringOnAccept = false;
        Play(desktop, "MainMenu", (engine, _, frame) =>
        {
            // Looks only at every fifteenth frame from frame 30 on (30, 45, 60), because at moves
            // forward even when no case matches; the final check below is made on those frames
            // too.
            if (frame < 30 || frame - at < 15) return false;
            at = frame;
            switch (stage)
            {
                case 0: Front(); Key("Tab"); stage = 1; break;
                // Once the key has come, however long a loaded machine takes to pass it on.
                case 1 when engine.Focus.Visible:
                    // Noted before Space is sent, since accepting the panel moves the focus away;
                    // a wrong control here fails the assertion after the play.
                    ringOnAccept = engine.Focus is { Visible: true, Current.Name: "Accept" };
                    Key("space");
                    stage = 2;
                    break;
                // Waits for the focus to reach btnPlay as well as for the stored answer, so Return
                // cannot fall on another control.
                case 2 when engine.Prefs.GetInt("accept") == 10 && engine.Focus.Current?.Name == "btnPlay": Key("Return"); stage = 3; break;
            }
            return stage == 3 && engine.Scenes.ActiveSceneName == "LevelSelection";
        });
        Assert.True(ringOnAccept, "Tab did not show the focus on the privacy panel's OK");
    }

    [ClickTheory, MemberData(nameof(Desktops))]
    public void The_gate_takes_the_keyboards_digits_and_a_real_return(string desktop)
    {
        bool opened = false;
        PlaySteps(desktop, "MainMenu", [.. GateFor147(() => opened = true),
            // The main row and the keypad alike.
            new((e, s) => { Front(); Key("1", "KP_4", "7"); }, e => Shown(e) == "1 4 7"),
            new((e, s) => Key("Return"), e => opened || !Gate(e).IsAsking)]);
        // The last step also ends when the gate merely stops asking, so this is what tells a right
        // answer from a refused one.
        Assert.True(opened, "147 typed on the keyboard and given with Return did not open the link");
    }

    [ClickTheory, MemberData(nameof(XDesktops))]
    public void Shift_tab_goes_back_every_time_sent_as_one_chord_or_with_shift_let_go_as_tab_goes_down(string desktop)
    {
        var went = new List<string>();
        SceneObject? before = null;
        static int Index(Engine e, SceneObject? c) => c is null ? -1 : e.Focus.Controls.ToList().IndexOf(c);
        // Remembers the focused control just before the keys go out, waits for the focus to
        // differ, then notes which way it went. Going back wraps round: with 5 controls, from 0
        // the expected index is (0 - 1 + 5) % 5 = 4.
        Step Went(Action send) => new((e, s) => { before = e.Focus.Current; send(); }, e => e.Focus.Current != before, e =>
        {
            int n = e.Focus.Controls.Count, from = Index(e, before), to = Index(e, e.Focus.Current);
            went.Add(to == (from - 1 + n) % n ? "back" : $"from {from} to {to} of {n}");
        });
        // Quick hands: Shift held a moment, then let go in the same instant as Tab goes down.
        Step ShiftDown() => new((e, s) => Xdo("keydown", "shift"), e => e.Keys.IsHeld(KeyNames.Shift));
        // The first Tab gives the focus a starting control. Four whole chords follow, then four
        // pairs in which the game must report Shift as held before Tab goes down; that Tab and
        // both releases travel in one xdotool call to keep them close together.
        PlaySteps(desktop, "MainMenu", [
            new((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10),
            new((e, s) => { Front(); Xdo("key", "Tab"); }, e => e.Focus.Visible && e.Focus.Current is not null),
            .. Enumerable.Range(0, 4).Select(_ => Went(() => Xdo("key", "shift+Tab"))),
            .. Enumerable.Range(0, 4).SelectMany(_ => new[] { ShiftDown(), Went(() => Xdo("keydown", "Tab", "keyup", "shift", "keyup", "Tab")) })]);
        Assert.All(went, w => Assert.Equal("back", w));
    }

    /// <summary>A gamepad button as the library reports it.</summary>
    private static unsafe void PadButton(SDL_GamepadButton button, bool down)
    {
        // Zeroed first, so the fields not set here hold no stray values. A push that SDL refuses
        // or filters out fails the test at once, rather than leaving it waiting for a reaction.
        SDL_Event e = default;
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.button = (byte)button;
        e.gbutton.down = down;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    /// <summary>
    /// Played on the bare screen alone, as these events do not pass through the desktop.
    /// </summary>
    [ClickFact]
    public void A_gamepads_a_presses_the_focused_control_and_start_pauses_a_stage()
    {
        int stage = 0, at = 0;
        Play(Bare, "Scene5", (engine, _, frame) =>
        {
            if (frame < 60 || frame - at < 10) return false;
            at = frame;
            switch (stage)
            {
                case 0: PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, true); PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, false); stage = 1; break;
                case 1 when engine.Focus.Current?.Name == "Button":
                    PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
                    PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
                    stage = 2;
                    break;
                // The button turning disabled is the sign that the south press was taken; only
                // then is Start sent.
                case 2 when engine.Find("Button").Get<PressButton>() is { Enabled: false }:
                    PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, true);
                    PadButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, false);
                    stage = 3;
                    break;
            }
            return stage == 3 && engine.FindAny("PausePanel") is { ActiveSelf: true } && engine.Clock.TimeScale == 0;
        });
    }
}
