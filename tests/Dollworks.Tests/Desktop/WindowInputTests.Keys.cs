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
            if (frame < 30 || frame - at < 15) return false;
            at = frame;
            switch (stage)
            {
                case 0: Front(); Key("Tab"); stage = 1; break;
                // Once the key has come, however long a loaded machine takes to pass it on.
                case 1 when engine.Focus.Visible:
                    ringOnAccept = engine.Focus is { Visible: true, Current.Name: "Accept" };
                    Key("space");
                    stage = 2;
                    break;
                case 2 when engine.Prefs.GetInt("accept") == 10 && engine.Focus.Current?.Name == "btnPlay": Key("Return"); stage = 3; break;
            }
            return stage == 3 && engine.Scenes.ActiveSceneName == "LevelSelection";
        });
        Assert.True(ringOnAccept, "Tab did not show the focus on the privacy panel's OK");
    }

    /// <summary>A gamepad button as the library reports it.</summary>
    private static unsafe void PadButton(SDL_GamepadButton button, bool down)
    {
        SDL_Event e = default;
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.button = (byte)button;
        e.gbutton.down = down;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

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
