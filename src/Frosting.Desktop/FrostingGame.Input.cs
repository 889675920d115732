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
        for (int i = 0; i < KeyMap.Length; i++) input.SetKey(KeyMap[i].Item2, keys.IsKeyDown(KeyMap[i].Item1));
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (Pressed(keys, Keys.F11) || (alt && Pressed(keys, Keys.Enter))) SetFullScreen(!_gdm.IsFullScreen);
        _lastKeys = keys;
    }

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
        int presses = SdlVideo.LeftPresses;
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

    private System.Numerics.Vector2 _lastMousePosition;
    private bool _lastMouseDown;

    private bool Pressed(KeyboardState k, Keys key) => k.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);

    private static readonly (Keys, E.Key)[] KeyMap =
    {
        (Keys.Space, E.Key.Space), (Keys.Escape, E.Key.Escape), (Keys.M, E.Key.M), (Keys.Enter, E.Key.Enter), (Keys.R, E.Key.R),
        (Keys.Left, E.Key.Left), (Keys.Right, E.Key.Right), (Keys.Up, E.Key.Up), (Keys.Down, E.Key.Down),
    };
}
