using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// Gamepads plugged in at any time, through the library's gamepad support: the south button (A) presses, the
/// east one (B) is the back key, Start pauses, the D-pad moves the focus, and so does the left stick, one step each
/// time it is pushed past half way and let back.
/// </summary>
internal sealed unsafe class Gamepads : IDisposable
{
    private const short Push = 16_000, Back = 8_000;
    private readonly Dictionary<SDL_JoystickID, nint> _open = [];
    private readonly Dictionary<(SDL_JoystickID, SDL_GamepadAxis), string?> _pushed = [];
    private bool _ready, _tried;

    /// <summary>Opens the library's gamepad part once, the first time it is asked; without it the game plays on.</summary>
    public void Start(Log log)
    {
        if (_tried) return;
        _tried = true;
        _ready = SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!_ready) log.Warn($"no gamepads: {SDL3.SDL_GetError()}");
    }

    public void Plugged(SDL_JoystickID id, bool added, Log log)
    {
        if (added)
        {
            if (_open.ContainsKey(id)) return;
            var pad = SDL3.SDL_OpenGamepad(id);
            if (pad is null) { log.Warn($"a gamepad could not be opened: {SDL3.SDL_GetError()}"); return; }
            _open[id] = (nint)pad;
            log.Info($"gamepad: {SDL3.SDL_GetGamepadName(pad) ?? "unnamed"}");
        }
        else if (_open.Remove(id, out var pad))
        {
            SDL3.SDL_CloseGamepad((SDL_Gamepad*)pad);
            log.Info("gamepad unplugged");
        }
    }

    public static string? ButtonName(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => "a",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => "b",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => "start",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => "left",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => "right",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => "up",
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => "down",
        _ => null,
    };

    /// <summary>The left stick as a D-pad: pushed past half way is a press that way, back near the middle its release.</summary>
    public void Stick(SDL_JoystickID id, SDL_GamepadAxis axis, short value, InputQueue input)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)) return;
        bool x = axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX;
        _pushed.TryGetValue((id, axis), out var held);
        // The stick's y grows downwards.
        string? way = value >= Push ? (x ? "right" : "down") : value <= -Push ? (x ? "left" : "up") : Math.Abs((int)value) < Back ? null : held;
        if (way == held) return;
        if (held is not null) input.Pad(held, false);
        if (way is not null) input.Pad(way, true);
        _pushed[(id, axis)] = way;
    }

    public void Dispose()
    {
        foreach (var pad in _open.Values) SDL3.SDL_CloseGamepad((SDL_Gamepad*)pad);
        _open.Clear();
    }
}
