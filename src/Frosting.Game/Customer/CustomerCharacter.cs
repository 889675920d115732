using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Customer;

/// <summary>The customer: bobs while waiting, and when the cake is done reacts to how good it is.</summary>
public sealed class CustomerCharacter : GameBehaviour
{
    public Animator animator = null!;
    public Level level = null!;
    public SceneObject happyFace = null!;
    public SceneObject plainFace = null!;
    public SceneObject hearts = null!;
    public Transform head = null!;
    private float _t;
    private float _react;
    private Vector3 _base;
    private bool _reacted;
    /// <summary>Where the hearts appear above the customer, and the highest a happy hop lifts them.</summary>
    public const float HeartsHeight = 5.4f, HopHeight = 0.9f;
    [NotCloned] private Vector3 _home;
    [NotCloned] private CustomerSpot.Extent _extent;
    [NotCloned] private (int W, int H, int KeepOut) _placedFor;
    [NotCloned] private UIRect? _comment;
    [NotCloned] private List<UIRect>? _controls;
    [NotCloned] private readonly List<ScreenRect> _keepOut = new(), _controlRects = new();

    public override void Start()
    {
        _home = _base = Transform.LocalPosition;
        _extent = CustomerSpot.Measure(Object, hearts.Transform, HeartsHeight, HopHeight);
        _comment = Handles.CommentCard;
        _controls = CustomerSpot.Controls(Handles.CustomerKeepOuts);
    }

    public override void Update()
    {
        _t += Time.DeltaTime;
        // Seen whole at any window shape, clear of the comment and the controls over the view: placed again when the
        // window, the card or a control changes.
        int keepOut = CustomerSpot.KeepOuts(Scene, _comment, _controls ??= CustomerSpot.Controls(Handles.CustomerKeepOuts), _keepOut, _controlRects);
        var placeFor = (Scene.Screen.Width, Scene.Screen.Height, keepOut);
        if (_placedFor != placeFor)
        {
            _placedFor = placeFor;
            (_base, float scale) = CustomerSpot.For(_home, _extent, placeFor.Width, placeFor.Height, _keepOut, _controlRects);
            Transform.LocalScale = new Vector3(scale, scale, scale);
        }

        bool done = animator.GetInteger("complete") == 2;
        if (done && !_reacted)
        {
            _reacted = true;
            bool pleased = level.points > 0;
            happyFace.SetActive(pleased);
            plainFace.SetActive(!pleased);
            hearts.SetActive(level.points == level.players.Count);
        }
        float hop = 0;
        if (_reacted)
        {
            _react += Time.DeltaTime;
            hop = level.points == level.players.Count ? MathF.Abs(MathF.Sin(_react * 7f)) * HopHeight * MathF.Max(0, 1 - _react / 4f) : 0;
            if (hearts.ActiveSelf) hearts.Transform.LocalPosition = new Vector3(0, HeartsHeight + _react * 0.4f, 0);
        }
        // With reduced motion the customer stands still: no bob, sway, hop or twirl (the hearts still rise).
        float swing = Handles.Settings.Swing(1f);
        Transform.LocalPosition = _base + new Vector3(0, swing * (0.08f * MathF.Sin(_t * 2.2f) + hop), 0);
        Transform.LocalRotation = Rotation.Euler(0, swing * (10 * MathF.Sin(_t * 0.9f) + (_reacted ? _react * 200 * MathF.Max(0, 1 - _react) : 0)), 0);
        // The customer keeps looking at the player: the face (the head's −z side) turns to the camera.
        var cam = Scene.MainCamera;
        if (cam != null)
        {
            var away = head.Position - cam.Transform.Position;
            // Upright as the camera sees it, so the face reads the right way up from above too.
            if (away.LengthSquared() > 1e-6f) head.Rotation = Rotation.LookRotation(away, cam.Transform.Up);
        }
    }
}
