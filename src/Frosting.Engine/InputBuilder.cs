using System.Numerics;

namespace Frosting.Engine;

/// <summary>Builds each frame's input from what a host saw or a script or bot decided: the pointer (the mouse, which
/// is also the first finger), more fingers, and keys. The one place where presses become began/moved/ended phases
/// and key presses become "down this frame", so the window, the tests and the bot feed the game alike.</summary>
public sealed class InputBuilder
{
    private readonly PointerTouchMapper _finger = new(0);
    private Vector2 _pointer;
    private bool _down, _pressed, _released;
    private readonly List<Touch> _fingers = new();   // held until lifted: began, then stationary, then ended
    private readonly List<Touch> _thisFrame = new(); // reported once, as a touch screen reports them
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysDown = new();
    private Vector2 _stick;

    public Vector2 Pointer => _pointer;
    public bool PointerDown => _down;
    /// <summary>What the pointer is: a mouse unless the host says it is a finger. A frame that carries touches from a
    /// touch screen (<see cref="AddTouch"/>) is a touch frame whatever this says.</summary>
    public PointerKind PointerKind { get; set; } = PointerKind.Mouse;

    public void MoveTo(Vector2 p) => _pointer = p;

    public void Press(Vector2 p)
    {
        _pointer = p;
        if (!_down) _pressed = true;
        _down = true;
    }

    public void Release()
    {
        if (_down) _released = true;
        _down = false;
    }

    /// <summary>The pointer as polled for this frame: where it is and whether its button (or finger) is down.</summary>
    public void SetPointer(Vector2 p, bool down)
    {
        if (down) Press(p);
        else { MoveTo(p); Release(); }
    }

    /// <summary>Puts another finger down: began in the next frame, stationary after, until lifted.</summary>
    public void PutFinger(int fingerId, Vector2 p) => _fingers.Add(new Touch(fingerId, p, TouchPhase.Began));

    /// <summary>Lifts every extra finger: ended in the next frame, gone after.</summary>
    public void LiftFingers()
    {
        for (int i = 0; i < _fingers.Count; i++) _fingers[i] = _fingers[i] with { Phase = TouchPhase.Ended };
    }

    /// <summary>A touch with its own phase, for the next frame only.</summary>
    public void AddTouch(Touch t) => _thisFrame.Add(t);

    public void HoldKey(Key k) { if (_keys.Add(k)) _keysDown.Add(k); }
    public void ReleaseKey(Key k) => _keys.Remove(k);
    public void SetKey(Key k, bool held) { if (held) HoldKey(k); else ReleaseKey(k); }

    /// <summary>The gamepad's left stick, as polled (each axis clamped to -1..1).</summary>
    public void SetStick(Vector2 stick) => _stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    /// <summary>Writes the next frame's input into <paramref name="frame"/> and moves the state on by one frame.</summary>
    public void Build(InputFrame frame)
    {
        frame.Clear();
        frame.PointerPosition = _pointer;
        frame.PointerKind = _thisFrame.Count > 0 ? PointerKind.Touch : PointerKind;
        frame.MouseHeld[0] = _down;
        frame.MouseDown[0] = _pressed;
        frame.MouseUp[0] = _released;
        _pressed = _released = false;
        var t = _finger.Next(_down, _pointer);
        if (t != null) frame.Touches.Add(t.Value);
        frame.Touches.AddRange(_fingers);
        foreach (var x in _thisFrame)
        {
            frame.Touches.Add(x);
            // With no mouse finger, a touch screen's first finger is the pointer.
            if (frame.Touches.Count == 1) frame.PointerPosition = x.Position;
        }
        _thisFrame.Clear();
        foreach (var k in _keys) frame.KeysHeld.Add(k);
        foreach (var k in _keysDown) frame.KeysDown.Add(k);
        _keysDown.Clear();
        frame.Stick = _stick;
        // Extra fingers that ended are gone after the frame that reported it; others go on as stationary.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var x = _fingers[i];
            if (x.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.RemoveAt(i);
            else _fingers[i] = x with { Phase = TouchPhase.Stationary };
        }
    }
}
