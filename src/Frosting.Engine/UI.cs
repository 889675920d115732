using System.Numerics;

namespace Frosting.Engine;

/// <summary>The root of a UI hierarchy drawn over the 3D view. Its transform maps canvas units to screen pixels:
/// the canvas sits at the screen centre, scaled by its scaler, so UI objects' world positions are screen pixels.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    internal void Fit()
    {
        var screen = Scene.Screen;
        float s = Object.Scaler?.ScaleFactor(screen.Width, screen.Height) ?? 1f;
        var wanted = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        if (Transform.LocalPosition != wanted) Transform.LocalPosition = wanted;
        var ws = new Vector3(s, s, 1);
        if (Transform.LocalScale != ws) Transform.LocalScale = ws;
        var rect = Object.Rect;
        if (rect != null)
        {
            var size = new Vector2(screen.Width / s, screen.Height / s);
            if (rect.Size != size) rect.Size = size;
        }
    }
}

/// <summary>Scales the canvas with the screen against a reference resolution, blending width and height.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / ReferenceResolution.X), lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }
}

/// <summary>The rectangle of a UI object in canvas units. Anchors are fractions of the parent rectangle; the
/// transform's local position is measured from the parent's centre and follows the anchors when the parent resizes.</summary>
public sealed class UIRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span when the anchors are apart (a stretched rectangle).</summary>
    public Vector2 SizeDelta { get; set; }
    [NotCloned] internal Vector2 AppliedAnchorOffset;
    [NotCloned] internal bool AnchorApplied;

    protected override void OnCloned() { AnchorApplied = false; }

    public float Width => EffectiveSize.X;
    public float Height => EffectiveSize.Y;

    private bool Stretched => AnchorMin != AnchorMax;

    public Vector2 EffectiveSize
    {
        get
        {
            if (!Stretched) return Size;
            var ps = ParentRect?.EffectiveSize ?? Size;
            return ps * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    internal UIRect? ParentRect => Transform.Parent?.Object.Rect;

    /// <summary>Anchors relative to the parent's centre, in the parent's units.</summary>
    internal Vector2 AnchorOffset()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.EffectiveSize;
        var mid = (AnchorMin + AnchorMax) * 0.5f;
        return (mid - new Vector2(0.5f)) * ps;
    }

    /// <summary>Places the object at an offset from its anchor point.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 offset)
    {
        AnchorMin = AnchorMax = anchor;
        AnchorApplied = true;
        AppliedAnchorOffset = AnchorOffset();
        Transform.LocalPosition = new Vector3(AppliedAnchorOffset + offset, Transform.LocalPosition.Z);
    }

    internal void FollowAnchors()
    {
        var now = AnchorOffset();
        if (!AnchorApplied) { AnchorApplied = true; AppliedAnchorOffset = now; return; }
        if (now == AppliedAnchorOffset) return;
        var d = now - AppliedAnchorOffset;
        AppliedAnchorOffset = now;
        Transform.LocalPosition += new Vector3(d, 0);
    }

    /// <summary>The rectangle on screen, in pixels (rotation ignored).</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var center = Transform.Position;
            var scale = Transform.LossyScale;
            var size = EffectiveSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return new ScreenRect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        }
    }
}

/// <summary>Anything on the canvas that the pointer can hit.</summary>
public abstract class UIGraphic : Component
{
    public bool RaycastTarget { get; set; } = true;
    public bool Enabled { get; set; } = true;
    public Color Color { get; set; } = Color.White;
}

public enum FillMode { None, Horizontal }

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public FillMode Fill { get; set; }
    /// <summary>0..1 of the image shown from its left edge when <see cref="Fill"/> is horizontal.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Rounded-corner radius in canvas units for plain (sprite-less) panels.</summary>
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UIText : UIGraphic
{
    public UIText() { RaycastTarget = false; }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public Color Outline { get; set; } = Color.Clear;
}

/// <summary>A click binding kept as a target and a method name, so that it survives cloning. The name is resolved
/// when bound; a click calls the method found then.</summary>
public sealed class ClickBinding
{
    internal ClickBinding(Component target, string method, bool passButton, NamedMethod handler)
    {
        Target = target;
        Method = method;
        PassButton = passButton;
        Handler = handler;
    }

    public Component Target { get; }
    public string Method { get; }
    public bool PassButton { get; }
    internal NamedMethod Handler { get; }

    internal static NamedMethod Resolve(Component target, string method, bool passButton) =>
        NamedMethod.Find(target.GetType(), method, passButton ? 1 : 0);

    // A clone's target is a copy of the same type, so the method found for the original serves it too.
    internal ClickBinding For(Component target) =>
        new(target, Method, PassButton, target.GetType() == Target.GetType() ? Handler : Resolve(target, Method, PassButton));
}

public sealed class UIButton : Behaviour
{
    private List<ClickBinding> _bindings = new();
    [NotCloned] private List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; private set; }

    protected override void OnCloned()
    {
        base.OnCloned();
        _listeners = new List<Action>();
        ClickCount = 0;
        IsHovered = IsPressed = false;
    }

    /// <summary>Binds the click to a method by name; the name is checked now.</summary>
    public void Bind(Component target, string method, bool passButton = false)
    {
        _bindings.Add(new ClickBinding(target, method, passButton, ClickBinding.Resolve(target, method, passButton)));
    }

    public IReadOnlyList<ClickBinding> Bindings => _bindings;

    /// <summary>An extra listener (not carried to clones).</summary>
    public void AddListener(Action a) => _listeners.Add(a);

    /// <summary>Runs the click as if the player had tapped the button.</summary>
    public void Click()
    {
        ClickCount++;
        foreach (var b in _bindings.ToArray())
            b.Handler.Call(b.Target, b.PassButton ? this : null);
        foreach (var l in _listeners.ToArray()) l();
    }

    public override void AfterCloneRemap(Func<object?, object?> map)
    {
        _bindings = _bindings.Select(b => b.For((Component)map(b.Target)!)).ToList();
    }
}

/// <summary>A horizontal pager: its content's children are pages one page width apart; a drag pages, and on release
/// it snaps to the nearest page.</summary>
public sealed class ScrollSnap : Behaviour
{
    public Transform? Content { get; set; }
    public UIButton? NextButton { get; set; }
    public UIButton? PreviousButton { get; set; }
    public float PageWidth { get; set; } = 600;
    public int StartingPage { get; set; }
    [NotCloned] private int _pages;
    [NotCloned] private bool _dragging;
    [NotCloned] private float _dragStartX, _contentStartX;
    [NotCloned] private bool _setUp;

    public int CurrentPage { get; private set; }
    public int PageCount => _pages;

    /// <summary>Counts and lays out the pages; run after they are built.</summary>
    public void Setup()
    {
        if (Content == null) throw new SceneContractException($"Scroll view \"{Object.Name}\" has no content.");
        _pages = Content.ChildCount;
        for (int i = 0; i < _pages; i++)
        {
            var page = Content.GetChild(i);
            page.LocalPosition = new Vector3(i * PageWidth, page.LocalPosition.Y, page.LocalPosition.Z);
        }
        if (!_setUp)
        {
            NextButton?.AddListener(() => GoTo(CurrentPage + 1));
            PreviousButton?.AddListener(() => GoTo(CurrentPage - 1));
            _setUp = true;
        }
        GoTo(Math.Clamp(StartingPage, 0, Math.Max(0, _pages - 1)), instant: true);
    }

    public void GoTo(int page, bool instant = false)
    {
        if (Content == null || _pages == 0) return;
        CurrentPage = Math.Clamp(page, 0, _pages - 1);
        var to = new Vector3(-CurrentPage * PageWidth, Content.LocalPosition.Y, Content.LocalPosition.Z);
        if (instant) Content.LocalPosition = to;
        else Content.TweenLocalMove(to, 0.25f);
    }

    public override void Update()
    {
        if (Content == null || _pages <= 1) return;
        var rect = Object.Rect;
        var p = Input.PrimaryPointer;
        bool down = Input.GetMouseButton(0) || Input.TouchCount > 0;
        if (!_dragging && (Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began))
            && rect != null && rect.ScreenRect.Contains(p))
        {
            _dragging = true;
            _dragStartX = p.X;
            _contentStartX = Content.LocalPosition.X;
        }
        else if (_dragging && down)
        {
            float s = Transform.LossyScale.X == 0 ? 1 : Transform.LossyScale.X;
            Content.LocalPosition = new Vector3(_contentStartX + (p.X - _dragStartX) / s, Content.LocalPosition.Y, Content.LocalPosition.Z);
        }
        else if (_dragging && !down)
        {
            _dragging = false;
            GoTo((int)MathF.Round(-Content.LocalPosition.X / PageWidth));
        }
    }
}
