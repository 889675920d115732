using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Customer;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.Overlay;

/// <summary>The main screen's coin counter: always the stored total.</summary>
public sealed class CoinCounterLabel : Behaviour
{
    public UIText label = null!;
    public override void Update()
    {
        // The figure is written out again only when the total changed.
        int coins = Wallet.Coins(Scene);
        if (text == null || coins != textOf)
        {
            text = coins.ToString();
            textOf = coins;
        }
        if (label.Text != text) label.Text = text;
    }

    [NotCloned] private string? text;
    [NotCloned] private int textOf;
}

/// <summary>Shows which level is being played, and beside its name the best stars the player has earned on it
/// (gold; the ones still to earn are faint).</summary>
public sealed class LevelLabel : Behaviour
{
    public UIText label = null!;
    public IReadOnlyList<string> names = new List<string>();
    public UIImage[] stars = Array.Empty<UIImage>();
    public static readonly Color Earned = Color.White, ToEarn = Color.Rgb(150, 120, 140, 0.35f);

    public override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        int i = lm.levelIndex;
        // The text and the stars' key are made again only when the cake or its name changed.
        string? name = i >= 0 && i < names.Count ? names[i] : null;
        if (i != textIndex || !ReferenceEquals(name, textName) || text == null)
        {
            text = $"Cake {i + 1}" + (name != null ? " · " + name : "");
            starsKey = SavedProgress.StarsKey(i);
            textIndex = i;
            textName = name;
        }
        if (label.Text != text) label.Text = text;
        int best = SavedProgress.BestStars(Scene, starsKey!);
        for (int k = 0; k < stars.Length; k++) stars[k].Color = k < best ? Earned : ToEarn;
    }

    [NotCloned] private string? text, textName, starsKey;
    [NotCloned] private int textIndex;

    /// <summary>The stars the label shows now, as the player reads them.</summary>
    public int StarsShown => stars.Count(s => s.Color == Earned);
}

/// <summary>Hides an object; for buttons whose handler leaves their panel open.</summary>
public sealed class PanelCloser : Behaviour
{
    public SceneObject target = null!;
    public void Close() => Panels.Set(target, false);
}

/// <summary>Shows its targets only while a level is being played (between the tap and the level's end).</summary>
public sealed class ShowWhilePlaying : Behaviour
{
    public List<SceneObject> targets = new();
    public override void Update()
    {
        var gm = GameManager.Instance;
        bool on = gm != null && gm.gameState == GameState.Running;
        foreach (var t in targets) if (t.ActiveSelf != on) t.SetActive(on);
    }
}

/// <summary>The customer: bobs while waiting, and when the cake is done reacts to how good it is.</summary>
public sealed class CustomerCharacter : Behaviour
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
        _comment = Scene.Find("bubble_text")?.Transform.GetChild(0).Object.GetComponent<UIRect>();
        _controls = CustomerSpot.Controls(Scene);
    }

    public override void Update()
    {
        _t += Time.DeltaTime;
        // Seen whole at any window shape, clear of the comment and the controls over the view: placed again when the
        // window, the card or a control changes.
        int keepOut = CustomerSpot.KeepOuts(Scene, _comment, _controls ??= CustomerSpot.Controls(Scene), _keepOut, _controlRects);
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
        float swing = Settings.GameSettings.Of(Scene).Swing(1f);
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

/// <summary>A burst of paper confetti over the screen each time the object is shown.</summary>
public sealed class ConfettiBurst : Behaviour
{
    public int count = 90;
    [NotCloned] private readonly List<(SceneObject O, Vector2 V, float Spin)> _pieces = new();
    private static readonly Color[] Colours =
    {
        Color.Rgb(255, 120, 160), Color.Rgb(255, 210, 90), Color.Rgb(120, 210, 250), Color.Rgb(150, 230, 150),
        Color.Rgb(200, 160, 255), Color.Rgb(255, 160, 90),
    };

    public int PieceCount => _pieces.Count;

    public override void OnEnable()
    {
        Clear();
        var rng = Scene.Random.NewGenerator();
        for (int i = 0; i < count; i++)
        {
            var o = Scene.CreateObject("confetti", Object);
            var r = o.AddComponent<UIRect>();
            r.Size = new Vector2(10 + rng.Next(0, 8), 16 + rng.Next(0, 10));
            var img = o.AddComponent<UIImage>();
            img.RaycastTarget = false;
            img.Color = Colours[i % Colours.Length];
            img.CornerRadius = 2;
            o.Transform.LocalPosition = new Vector3(rng.Next(-120, 120), rng.Next(-40, 60), 0);
            var v = new Vector2(rng.Next(-520, 520), rng.Next(380, 900));
            _pieces.Add((o, v, rng.Next(-400, 400)));
        }
    }

    public override void OnDisable() => Clear();

    private void Clear()
    {
        foreach (var p in _pieces) Scene.Destroy(p.O);
        _pieces.Clear();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (o, v, spin) = _pieces[i];
            v.Y -= 900 * dt;
            v *= 1 - 0.9f * dt;
            o.Transform.LocalPosition += new Vector3(v * dt, 0);
            o.Transform.LocalRotation = o.Transform.LocalRotation * Rotation.Euler(0, 0, spin * dt);
            _pieces[i] = (o, v, spin);
        }
    }
}

/// <summary>Gently breathes its object's scale, to draw the eye (the tap-to-play prompt).</summary>
public sealed class Breathe : Behaviour
{
    public float amount = 0.045f;
    public float speed = 3.2f;
    private float _t;

    public override void Update()
    {
        _t += Time.DeltaTime;
        float s = 1 + Settings.GameSettings.Of(Scene).Swing(amount) * MathF.Sin(_t * speed);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
