using System.Numerics;

namespace Frosting.Engine;

/// <summary>Pointer handling for the canvas: hover, press, click on release over the same button, and the
/// currently selected element (a pressed button stays selected; a press on nothing clears it).</summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private UIButton? _pressed;
    private UIButton? _hovered;
    private bool _wasDown;

    internal EventSystem(Scene scene) => _scene = scene;

    public SceneObject? CurrentSelected { get; set; }

    /// <summary>The button the keyboard or gamepad focus is on (drawn with a ring), or null while the mouse leads.</summary>
    public UIButton? Focused { get; set; }

    /// <summary>Every button a tap could reach now: shown, enabled, interactable, and the topmost thing at its own
    /// centre, so the buttons of a panel on top are reachable and those it covers are not. In reading order: top to
    /// bottom, then left to right.</summary>
    public void ReachableButtons(List<UIButton> into)
    {
        into.Clear();
        foreach (var c in _scene.Canvases)
            if (c.IsActiveAndEnabled) CollectButtons(c.Object.Transform, into);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var b = into[i];
            var r = b.Object.Rect!.ScreenRect;
            RaycastInto(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), _hits);
            if (_hits.Count == 0 || ButtonOf(_hits[0]) != b) into.RemoveAt(i);
        }
        into.Sort((a, b) =>
        {
            var ra = a.Object.Rect!.ScreenRect;
            var rb = b.Object.Rect!.ScreenRect;
            float ya = ra.Y + ra.Height / 2, yb = rb.Y + rb.Height / 2;
            // Buttons whose centres are within a few pixels of one height count as one row.
            if (MathF.Abs(ya - yb) > 8) return yb.CompareTo(ya);
            return (ra.X + ra.Width / 2).CompareTo(rb.X + rb.Width / 2);
        });
    }

    private static void CollectButtons(Transform t, List<UIButton> into)
    {
        if (!t.Object.ActiveSelf) return;
        var b = t.Object.Button;
        if (b != null && b.IsActiveAndEnabled && b.Interactable && t.Object.Rect != null && !t.Object.IsPendingDestroy) into.Add(b);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i], into);
    }

    /// <summary>Raised when the player clicks a button, just before its handlers run (so a cue for the press comes
    /// before the cues its handlers raise).</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>Every raycast-target graphic under the point, topmost first.</summary>
    public List<UIGraphic> Raycast(Vector2 screenPoint)
    {
        var hits = new List<UIGraphic>();
        RaycastInto(screenPoint, hits);
        return hits;
    }

    private readonly List<Canvas> _byOrder = new();
    private readonly List<UIGraphic> _hits = new();

    /// <summary>Raycast into a list the caller keeps, so the pointer's every-frame test allocates nothing.</summary>
    private void RaycastInto(Vector2 screenPoint, List<UIGraphic> hits)
    {
        hits.Clear();
        _byOrder.Clear();
        _byOrder.AddRange(_scene.Canvases);
        // Highest order first; a stable insertion sort keeps the scene's order among equals.
        for (int i = 1; i < _byOrder.Count; i++)
            for (int j = i; j > 0 && _byOrder[j - 1].SortOrder < _byOrder[j].SortOrder; j--)
                (_byOrder[j - 1], _byOrder[j]) = (_byOrder[j], _byOrder[j - 1]);
        foreach (var canvas in _byOrder)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            int from = hits.Count;
            Collect(canvas.Object.Transform, screenPoint, hits);
            hits.Reverse(from, hits.Count - from); // later in drawing order = on top
        }
    }

    private static void Collect(Transform t, Vector2 p, List<UIGraphic> into)
    {
        if (!t.Object.ActiveSelf) return;
        foreach (var c in t.Object.ComponentList)
            if (c is UIGraphic g && g.Enabled && g.RaycastTarget)
            {
                var r = t.Object.Rect;
                if (r != null && r.ScreenRect.Contains(p)) into.Add(g);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, into);
    }

    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        RaycastInto(screenPoint, _hits);
        return _hits.Count > 0;
    }

    private static UIButton? ButtonOf(UIGraphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.Button;
            if (b != null && b.Enabled) return b;
            if (t.Object.CanvasHere != null) break;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        foreach (var c in _scene.Canvases) if (c.IsActiveAndEnabled) c.Fit();
        LayoutAll();
        var input = _scene.Input;
        bool touching = input.TouchCount > 0;
        bool down = input.GetMouseButton(0) || (touching && input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        bool pressedNow = input.GetMouseButtonDown(0) || (touching && input.GetTouch(0).Phase == TouchPhase.Began);
        var p = input.PrimaryPointer;

        RaycastInto(p, _hits);
        UIButton? over = _hits.Count > 0 ? ButtonOf(_hits[0]) : null;
        if (_hovered != over)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = over;
        }
        if (over != null) over.IsHovered = true;

        if (pressedNow && !_wasDown)
        {
            _pressed = over != null && over.Interactable && over.IsActiveAndEnabled ? over : null;
            CurrentSelected = _pressed?.Object;
            if (_pressed != null) _pressed.IsPressed = true;
        }
        else if (!down && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                if (pressed == over && pressed.Interactable && pressed.IsActiveAndEnabled && !pressed.Object.IsDestroyed)
                {
                    Clicked?.Invoke(pressed);
                    pressed.Click();
                }
            }
        }
        _wasDown = down;
    }

    internal void LateLayout() => LayoutAll();

    private void LayoutAll()
    {
        foreach (var c in _scene.Canvases)
            if (c.IsActiveAndEnabled) Layout(c.Object.Transform);
    }

    private static void Layout(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.Object.Rect?.FollowAnchors();
            if (child.ChildCount > 0) Layout(child);
        }
    }
}
