using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>The window's side of input: the mouse, touch screen and keys polled into the host's input builder.</summary>
public sealed partial class FrostingGame
{
    // ---- input ------------------------------------------------------------------------------------------

    /// <summary>Polls the mouse, touch screen and keys onto the host's input builder.</summary>
    private void ReadInput()
    {
        var input = _host.Input;
        int h = Scene.Screen.Height;
        var keys = Keyboard.GetState();
        if (_bot == null) ReadPointer(input, h);
        bool enterDown = false;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, engineKey, sdlKey) = KeyMap[i];
            // A press that came and went between two polls is held for this frame and let go in the next.
            bool held = keys.IsKeyDown(key), tapped = _sdlEvents.TakeKeyPress(sdlKey);
            bool down = held || (tapped && !_lastKeys.IsKeyDown(key));
            if (_keysHeldForTap.Remove(engineKey) && !held) down = false;
            else if (down && !held) _keysHeldForTap.Add(engineKey);
            input.SetKey(engineKey, down);
            if (key == Keys.Enter) enterDown = down;
        }
        ReadPad(input);
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        // F11 counts a press shorter than a frame too (SDL saw it go down), as every other key does.
        bool f11Tapped = _sdlEvents.TakeKeyPress(SdlF11) && !_lastKeys.IsKeyDown(Keys.F11);
        if (Pressed(keys, Keys.F11) || (f11Tapped && !keys.IsKeyDown(Keys.F11)) || (alt && enterDown && !_enterWasDown))
            _session.ToggleFullScreen();
        _enterWasDown = enterDown;
        _lastKeys = keys;
    }

    private const int SdlF11 = 0x40000044;
    private bool _enterWasDown;

    private void ReadPointer(E.InputBuilder input, int h)
    {
        if (!IsActive)
        {
            // A window in the background lets go of the pointer.
            input.Release();
            return;
        }
        var m = Mouse.GetState();
        var pos = new System.Numerics.Vector2(m.X, h - m.Y);
        bool down = m.LeftButton == ButtonState.Pressed;
        // A press and release that both fell between two frames: hold it for this frame, release on the next.
        int presses = _sdlEvents.LeftPresses;
        bool pressedSince = presses != _pressesSeen;
        _pressesSeen = presses;
        if (_heldForShortClick) _heldForShortClick = false;
        else if (!down && pressedSince && !_mouseWasDown) { down = true; _heldForShortClick = true; }
        _mouseWasDown = down;
        input.SetPointer(pos, down);
        // The pointer is a finger from the first touch on, and a mouse again once the mouse moves or clicks with no
        // finger down (a touch screen's own mouse moves only come with its touches).
        bool mouseUsed = pos != _lastMousePosition || down != _lastMouseDown;
        _lastMousePosition = pos;
        _lastMouseDown = down;
        if (!TouchPanel.GetCapabilities().IsConnected)
        {
            input.PointerKind = E.PointerKind.Mouse;
            return;
        }
        var touches = TouchPanel.GetState();
        if (touches.Count > 0) input.PointerKind = E.PointerKind.Touch;
        else if (mouseUsed) input.PointerKind = E.PointerKind.Mouse;
        foreach (var tl in touches)
        {
            var phase = tl.State switch
            {
                TouchLocationState.Pressed => E.TouchPhase.Began,
                TouchLocationState.Moved => E.TouchPhase.Moved,
                TouchLocationState.Released => E.TouchPhase.Ended,
                _ => E.TouchPhase.Canceled,
            };
            input.AddTouch(new E.Touch(tl.Id + 1, new System.Numerics.Vector2(tl.Position.X, h - tl.Position.Y), phase));
        }
    }

    /// <summary>The first gamepad: its buttons as the game's pad keys, its left stick as the stick. The game turns them
    /// into a pointer and a focus (<see cref="Frosting.Game.Controls.KeysAndPad"/>), so a pad needs nothing else here.</summary>
    private void ReadPad(E.InputBuilder input)
    {
        var pad = IsActive ? GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One) : default;
        bool on = pad.IsConnected;
        for (int i = 0; i < PadMap.Length; i++) input.SetKey(PadMap[i].Item2, on && pad.IsButtonDown(PadMap[i].Item1));
        var stick = on ? pad.ThumbSticks.Left : Microsoft.Xna.Framework.Vector2.Zero;
        input.SetStick(new System.Numerics.Vector2(stick.X, stick.Y));
    }

    private static readonly (Buttons, E.Key)[] PadMap =
    {
        (Buttons.A, E.Key.PadA), (Buttons.B, E.Key.PadB), (Buttons.Start, E.Key.PadStart),
        (Buttons.DPadUp, E.Key.PadUp), (Buttons.DPadDown, E.Key.PadDown), (Buttons.DPadLeft, E.Key.PadLeft), (Buttons.DPadRight, E.Key.PadRight),
    };

    private System.Numerics.Vector2 _lastMousePosition;
    private bool _lastMouseDown;

    private bool Pressed(KeyboardState k, Keys key) => k.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);

    private readonly HashSet<E.Key> _keysHeldForTap = new();

    // The window's key, the game's, and SDL's code for it (to catch presses shorter than a frame).
    private static readonly (Keys, E.Key, int)[] KeyMap =
    {
        (Keys.Space, E.Key.Space, ' '), (Keys.Escape, E.Key.Escape, 27), (Keys.M, E.Key.M, 'm'), (Keys.Enter, E.Key.Enter, 13),
        (Keys.R, E.Key.R, 'r'), (Keys.Left, E.Key.Left, 0x40000050), (Keys.Right, E.Key.Right, 0x4000004F),
        (Keys.Up, E.Key.Up, 0x40000052), (Keys.Down, E.Key.Down, 0x40000051), (Keys.Tab, E.Key.Tab, 9),
        (Keys.W, E.Key.W, 'w'), (Keys.A, E.Key.A, 'a'), (Keys.S, E.Key.S, 's'), (Keys.D, E.Key.D, 'd'),
        (Keys.LeftShift, E.Key.LeftShift, 0x400000E1), (Keys.LeftAlt, E.Key.LeftAlt, 0x400000E2), (Keys.RightAlt, E.Key.RightAlt, 0x400000E6),
    };
}
