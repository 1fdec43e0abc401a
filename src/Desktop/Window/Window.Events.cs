using System.Numerics;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

// The window's events turned into the game's input, in the order they came.
public static unsafe partial class WindowHost
{
    private sealed partial class Window
    {
        private void PollEvents(bool takeInput)
        {
            SDL_Event e;
            while (SDL3.SDL_PollEvent(&e))
            {
                if (e.type is >= (uint)SDL_EventType.SDL_EVENT_WINDOW_FIRST and <= (uint)SDL_EventType.SDL_EVENT_WINDOW_LAST) _windowChanged = true;
                switch ((SDL_EventType)e.type)
                {
                    case SDL_EventType.SDL_EVENT_QUIT:
                    case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                        _closed = true;
                        break;
                    // The drawing device lost what textures held: the layers are painted anew.
                    case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                        _scene.ForgetLayers();
                        break;
                    // Escape is the back key; the others reach the game by the table's names (any key skips the splash).
                    case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                        if (e.key.key == SDL_Keycode.SDLK_F11) ToggleFull();
                        else if (takeInput) _input.Key(KeyName(e.key), true, Shifted(e.key));
                        break;
                    case SDL_EventType.SDL_EVENT_KEY_UP when e.key.key != SDL_Keycode.SDLK_F11:
                        if (takeInput) _input.Key(KeyName(e.key), false, Shifted(e.key));
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED or SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                        _pads.Plugged(e.gdevice.which, e.type == (uint)SDL_EventType.SDL_EVENT_GAMEPAD_ADDED, _engine.Log);
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP when takeInput:
                        if (Gamepads.ButtonName((SDL_GamepadButton)e.gbutton.button) is { } button) _input.Pad(button, e.gbutton.down);
                        break;
                    case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION when takeInput:
                        _pads.Stick(e.gaxis.which, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value, _input);
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                        when takeInput && e.button.which != SDL3.SDL_TOUCH_MOUSEID && e.button.button == SDL3.SDL_BUTTON_LEFT:
                        _input.Pointer(e.button.down ? InputQueue.Kind.Down : InputQueue.Kind.Up, ToPixels(e.button.x, e.button.y));
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_MOTION when takeInput && e.motion.which != SDL3.SDL_TOUCH_MOUSEID:
                        _input.Pointer(InputQueue.Kind.Move, ToPixels(e.motion.x, e.motion.y));
                        break;
                    // The first finger on the screen is the pointer; others are ignored until it lifts.
                    case SDL_EventType.SDL_EVENT_FINGER_DOWN when takeInput && _finger is null:
                        _finger = e.tfinger.fingerID;
                        _input.Pointer(InputQueue.Kind.Down, FingerPixels(e.tfinger));
                        break;
                    case SDL_EventType.SDL_EVENT_FINGER_MOTION when takeInput && _finger == e.tfinger.fingerID:
                        _input.Pointer(InputQueue.Kind.Move, FingerPixels(e.tfinger));
                        break;
                    case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when takeInput && _finger == e.tfinger.fingerID:
                        _finger = null;
                        _input.Pointer(InputQueue.Kind.Up, FingerPixels(e.tfinger));
                        break;
                }
            }
        }

        /// <summary>A key by the game's own table of names; Tab by where it sits, as a shifted Tab may come as another key.</summary>
        private static string KeyName(in SDL_KeyboardEvent e) => e.scancode == SDL_Scancode.SDL_SCANCODE_TAB ? KeyNames.Tab : e.key switch
        {
            SDL_Keycode.SDLK_ESCAPE => KeyNames.Escape,
            SDL_Keycode.SDLK_SPACE => KeyNames.Space,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_RETURN2 => KeyNames.Enter,
            SDL_Keycode.SDLK_TAB => KeyNames.Tab,
            SDL_Keycode.SDLK_LEFT => KeyNames.Left,
            SDL_Keycode.SDLK_RIGHT => KeyNames.Right,
            SDL_Keycode.SDLK_UP => KeyNames.Up,
            SDL_Keycode.SDLK_DOWN => KeyNames.Down,
            SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => KeyNames.Shift,
            SDL_Keycode.SDLK_BACKSPACE or SDL_Keycode.SDLK_KP_BACKSPACE => KeyNames.Backspace,
            SDL_Keycode.SDLK_DELETE => KeyNames.Delete,
            >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9 => KeyNames.Digits[e.key - SDL_Keycode.SDLK_0],
            >= SDL_Keycode.SDLK_KP_1 and <= SDL_Keycode.SDLK_KP_9 => KeyNames.Digits[e.key - SDL_Keycode.SDLK_KP_1 + 1],
            SDL_Keycode.SDLK_KP_0 => KeyNames.Digits[0],
            _ => KeyNames.Other,
        };

        /// <summary>Whether a Shift was down when the key came: read from the event, not from the keyboard later.</summary>
        private static bool Shifted(in SDL_KeyboardEvent e) => (e.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;

        /// <summary>A finger's place comes as a share of the window's width and height.</summary>
        private Vector2 FingerPixels(in SDL_TouchFingerEvent f)
        {
            int pw, ph;
            SDL3.SDL_GetCurrentRenderOutputSize(_renderer, &pw, &ph);
            return new Vector2(f.x * pw, f.y * ph);
        }
    }
}
