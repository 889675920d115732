using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Controls;

/// <summary>Plays the game with a keyboard or a gamepad alone, through the same input the mouse gives: it steers a
/// pointer of its own and presses it.
/// - While a nozzle may pipe, the arrow keys, WASD or the left stick move that pointer at a steady speed, and Space
///   or A held is the finger down.
/// - Tab, the d-pad (and the arrows when nothing pipes) move a visible focus through the buttons a tap could reach,
///   which are those of the panel on top; Enter, or Space or A with a button focused, presses it.
/// - B is Esc; Start opens the settings.
/// The mouse takes over again as soon as it moves or presses. It runs before the scene sees each frame, in the window,
/// headless and in replays, so a replay of a keyboard game records the keys and plays back the same game.</summary>
public sealed class KeysAndPad : IInputTranslator
{
    /// <summary>How fast the nozzle moves under the keys or a full stick: screen heights a second.</summary>
    public const float NozzleSpeed = 0.5f;
    /// <summary>A stick nearer its centre than this is at rest.</summary>
    public const float StickDeadZone = 0.25f;

    private readonly Scene _scene;
    private readonly Func<UIButton?> _settingsButton;
    private readonly Func<Vector2?> _nozzleAim;
    private readonly PointerTouchMapper _finger = new(0);
    private readonly List<UIButton> _reachable = new();
    private Vector2 _cursor, _lastMouse;
    private bool _mouseSeen, _fingerDown, _releaseNext, _wasPiping, _stickOut;

    /// <param name="settingsButton">The button Start presses.</param>
    /// <param name="nozzleAim">Where on the screen the pointer starts when a nozzle's turn comes, or null while none may pipe.</param>
    public KeysAndPad(Scene scene, Func<UIButton?> settingsButton, Func<Vector2?> nozzleAim)
    {
        _scene = scene;
        _settingsButton = settingsButton;
        _nozzleAim = nozzleAim;
    }

    /// <summary>The keys or the pad lead (they moved or pressed last); the mouse leads otherwise.</summary>
    public bool Leading { get; private set; }
    /// <summary>Where the keys' pointer is, in screen pixels.</summary>
    public Vector2 Pointer => _cursor;

    private static readonly Key[] Ours =
    {
        Key.Tab, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.A, Key.S, Key.D,
        Key.PadA, Key.PadB, Key.PadStart, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight,
    };

    public void Translate(InputFrame f, float seconds)
    {
        var ui = _scene.UI;
        // The mouse leads again once it moves or presses; a finger of the keys' own is simply let go.
        bool mouseActs = (_mouseSeen && f.PointerPosition != _lastMouse) || f.MouseDown[0] || f.MouseHeld[0] || f.Touches.Count > 0;
        _lastMouse = f.PointerPosition;
        _mouseSeen = true;
        if (Leading && mouseActs && !_fingerDown)
        {
            Leading = false;
            ui.Focused = null;
            _finger.Reset();
        }
        bool stickOut = f.Stick.LengthSquared() > StickDeadZone * StickDeadZone;
        if (!Leading && !mouseActs && (stickOut || AnyDown(f)))
        {
            Leading = true;
            _cursor = new Vector2(_scene.Screen.Width / 2f, _scene.Screen.Height / 2f);
            _wasPiping = false;
        }
        if (!Leading) { _stickOut = stickOut; return; }

        if (f.KeysDown.Contains(Key.PadB)) f.KeysDown.Add(Key.Escape);
        if (f.KeysHeld.Contains(Key.PadB)) f.KeysHeld.Add(Key.Escape);

        ui.ReachableButtons(_reachable);
        // A focused button that went away (its panel closed, or it opened one over itself) hands the focus to the
        // first button that can be reached now, so the ring is never lost.
        if (ui.Focused != null && !_reachable.Contains(ui.Focused)) ui.Focused = _reachable.Count > 0 ? _reachable[0] : null;
        var aim = _nozzleAim();
        bool piping = aim != null;
        // When a nozzle's turn comes, the pointer starts at the start of its line.
        if (piping && !_wasPiping) _cursor = aim!.Value;
        _wasPiping = piping;

        bool down = false;
        if (_releaseNext) _releaseNext = false; // the second half of a press: let go over the same spot
        else down = Steer(f, seconds, piping, stickOut);
        _stickOut = stickOut;

        f.PointerPosition = _cursor;
        f.MouseDown[0] = down && !_fingerDown;
        f.MouseUp[0] = !down && _fingerDown;
        f.MouseHeld[0] = down;
        f.Touches.RemoveAll(t => t.FingerId == 0);
        if (_finger.Next(down, _cursor) is { } t) f.Touches.Insert(0, t);
        _fingerDown = down;
    }

    /// <summary>Moves the pointer or the focus for this frame; true when the finger is down.</summary>
    private bool Steer(InputFrame f, float seconds, bool piping, bool stickOut)
    {
        var ui = _scene.UI;
        if (f.KeysDown.Contains(Key.PadStart) && _settingsButton() is { } gear && _reachable.Contains(gear)) return Press(gear);
        if (f.KeysDown.Contains(Key.Tab)) Cycle(f.KeysHeld.Contains(Key.LeftShift) ? -1 : 1);
        var pad = Direction(f.KeysDown, Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown);
        if (pad != Vector2.Zero) MoveFocus(pad);
        var held = Direction(f.KeysHeld, Key.Left, Key.Right, Key.Up, Key.Down) + Direction(f.KeysHeld, Key.A, Key.D, Key.W, Key.S);
        if (piping)
        {
            var move = held != Vector2.Zero ? Vector2.Normalize(held) : stickOut ? f.Stick : Vector2.Zero;
            if (move != Vector2.Zero)
            {
                ui.Focused = null;
                float h = Math.Max(1, _scene.Screen.Height);
                _cursor += move * NozzleSpeed * h * seconds;
                _cursor = Vector2.Clamp(_cursor, Vector2.Zero, new Vector2(_scene.Screen.Width, _scene.Screen.Height));
            }
        }
        else
        {
            var step = Direction(f.KeysDown, Key.Left, Key.Right, Key.Up, Key.Down) + Direction(f.KeysDown, Key.A, Key.D, Key.W, Key.S);
            if (stickOut && !_stickOut) step += f.Stick;
            if (step != Vector2.Zero) MoveFocus(step);
        }
        // Alt+Enter is the window's full-screen key, not a press.
        bool enter = f.KeysDown.Contains(Key.Enter) && !f.KeysHeld.Contains(Key.LeftAlt) && !f.KeysHeld.Contains(Key.RightAlt);
        bool pressKey = enter || f.KeysDown.Contains(Key.Space) || f.KeysDown.Contains(Key.PadA);
        if (pressKey && (ui.Focused != null || !piping || enter))
            return ui.Focused is { } b ? Press(b) : PressHere();
        return piping && ui.Focused == null && (f.KeysHeld.Contains(Key.Space) || f.KeysHeld.Contains(Key.PadA));
    }

    private static bool AnyDown(InputFrame f)
    {
        foreach (var k in Ours) if (f.KeysDown.Contains(k)) return true;
        return false;
    }

    private static Vector2 Direction(HashSet<Key> keys, Key left, Key right, Key up, Key down) => new(
        (keys.Contains(right) ? 1 : 0) - (keys.Contains(left) ? 1 : 0),
        (keys.Contains(up) ? 1 : 0) - (keys.Contains(down) ? 1 : 0));

    /// <summary>Presses a button as a tap would: down over its centre now, up there in the next frame.</summary>
    private bool Press(UIButton b)
    {
        _scene.UI.Focused = b;
        _cursor = Centre(b);
        return PressHere();
    }

    private bool PressHere()
    {
        _releaseNext = true;
        return true;
    }

    private void Cycle(int by)
    {
        var ui = _scene.UI;
        if (_reachable.Count == 0) { ui.Focused = null; return; }
        int at = ui.Focused == null ? (by > 0 ? -1 : 0) : _reachable.IndexOf(ui.Focused);
        ui.Focused = _reachable[((at + by) % _reachable.Count + _reachable.Count) % _reachable.Count];
    }

    /// <summary>To the nearest reachable button that way (straight ahead counts more than off to the side); the first
    /// one when nothing has the focus yet.</summary>
    private void MoveFocus(Vector2 dir)
    {
        var ui = _scene.UI;
        if (ui.Focused == null) { Cycle(1); return; }
        dir = Vector2.Normalize(dir);
        var from = Centre(ui.Focused);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _reachable)
        {
            if (b == ui.Focused) continue;
            var d = Centre(b) - from;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (aside > ahead * 2.5f) continue;
            float score = ahead + aside * 2;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) ui.Focused = best;
    }

    private static Vector2 Centre(UIButton b)
    {
        var r = b.Object.RequireComponent<UIRect>().ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
