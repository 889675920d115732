using System.Numerics;

namespace Frosting.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>What the pointer is: a mouse, whose cream lands right under it, or a finger on a touch screen, which would
/// hide the nozzle if the cream landed under it.</summary>
public enum PointerKind { Mouse, Touch }

/// <summary>The keys the game listens to, and a gamepad's buttons (its left stick is <see cref="InputFrame.Stick"/>).
/// Replays store them by number: new ones go at the end.</summary>
public enum Key
{
    Space, Escape, M, F11, Enter, LeftAlt, RightAlt, R, S, N, P, Left, Right, Up, Down,
    Tab, W, A, D, LeftShift,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>What the host saw in one frame. Positions are screen pixels, origin bottom left, y up.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new();
    public Vector2 PointerPosition;
    /// <summary>Whether the pointer (and the first finger) is a mouse or a touch this frame.</summary>
    public PointerKind PointerKind;
    public readonly bool[] MouseDown = new bool[3];
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MouseUp = new bool[3];
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>A gamepad's left stick, each axis -1 to 1 with y up; zero inside its dead zone or with no pad.</summary>
    public Vector2 Stick;

    public void Clear()
    {
        Stick = Vector2.Zero;
        Touches.Clear();
        PointerKind = PointerKind.Mouse;
        Array.Clear(MouseDown);
        Array.Clear(MouseHeld);
        Array.Clear(MouseUp);
        KeysHeld.Clear();
        KeysDown.Clear();
    }
}

/// <summary>The input the behaviours read during a frame.</summary>
public sealed class Input
{
    private readonly Scene _scene;
    private InputFrame _frame = new();

    internal Input(Scene scene) => _scene = scene;

    /// <summary>Turns each frame's keys and gamepad into pointer input before the scene sees it (the keyboard and pad
    /// controls); it runs in the window, headless and in replays alike, so a replay records the keys, not the pointer
    /// they steered.</summary>
    public IInputTranslator? Translator { get; set; }

    /// <summary>Sets what this frame's behaviours will see.</summary>
    public void SetFrame(InputFrame frame) => _frame = frame;

    public InputFrame Frame => _frame;
    public int TouchCount => _frame.Touches.Count;
    public Touch GetTouch(int index) => _frame.Touches[index];
    public Vector2 MousePosition => _frame.PointerPosition;
    public PointerKind PointerKind => _frame.PointerKind;
    public bool PointerIsTouch => _frame.PointerKind == PointerKind.Touch;
    public bool GetMouseButtonDown(int button) => _frame.MouseDown[button];
    public bool GetMouseButton(int button) => _frame.MouseHeld[button];
    public bool GetMouseButtonUp(int button) => _frame.MouseUp[button];
    public bool GetKey(Key k) => _frame.KeysHeld.Contains(k);
    public bool GetKeyDown(Key k) => _frame.KeysDown.Contains(k);

    /// <summary>The pointer that drives the UI: the first touch where there is one, else the mouse.</summary>
    public Vector2 PrimaryPointer => _frame.Touches.Count > 0 ? _frame.Touches[0].Position : _frame.PointerPosition;

    internal void EndFrame() { }
}

/// <summary>Rewrites a frame's input before the scene runs it.</summary>
public interface IInputTranslator
{
    void Translate(InputFrame frame, float seconds);
}

/// <summary>Turns a pointer (a mouse button, or one held finger) into touch phases: began on press, moved on a frame in
/// which the position changed, stationary otherwise, ended on release.</summary>
public sealed class PointerTouchMapper(int fingerId = 0)
{
    private bool _wasDown;
    private Vector2 _last;

    public Touch? Next(bool down, Vector2 position)
    {
        Touch? t = null;
        if (down && !_wasDown) t = new Touch(fingerId, position, TouchPhase.Began);
        else if (down) t = new Touch(fingerId, position, position != _last ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (_wasDown) t = new Touch(fingerId, position, TouchPhase.Ended);
        _wasDown = down;
        _last = position;
        return t;
    }

    public void Reset() => _wasDown = false;
}
