using Frosting.Engine;
using Frosting.Game.Album;
using Frosting.Game.Cream;
using Frosting.Game.Flow;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Nozzle;
using Frosting.Game.Settings;
using Frosting.Game.Shop;

namespace Frosting.Game.Composition;

/// <summary>Typed handles to the game's scene for our own code (the bot, the tools, the album, the settings, the
/// sound, the replays and the tests): made once when the scene is built and kept as a scene service, so nothing needs
/// a name, a tag, a child index or a static instance to reach a part. The level in play comes from its own
/// <see cref="LevelHandle"/>, copied with the level template.</summary>
public sealed class GameHandles
{
    /// <summary>The tag the nozzle gives every deposit it lays.</summary>
    public const string DepositTag = Cream.PipedCream.DepositMark;

    /// <summary>The handles of a scene built by <see cref="FrostingScene"/>.</summary>
    public static GameHandles Of(Scene scene) =>
        scene.Singleton<GameHandles>() ?? throw new InvalidOperationException("This scene was not built as the game's scene.");

    /// <summary>The handles, or null for a scene that is not the game's (a bare test scene).</summary>
    public static GameHandles? OrNull(Scene scene) => scene.Singleton<GameHandles>();

    public Scene Scene { get; }
    /// <summary>What each part builder made.</summary>
    public SceneParts Parts { get; }
    public LevelManager LevelManager { get; }
    public GameManager GameManager { get; }
    public InputHandler Input { get; }
    public UIManager UI { get; }
    /// <summary>The piped cream as strokes.</summary>
    public CreamStrokeLayer Strokes { get; }
    public ShopPanelUpgrade Shop { get; }
    public RandomRewardPanelManager Prizes { get; }
    public SettingsPanel SettingsPanel { get; }
    public GameSettings Settings { get; }
    public AlbumPanel Album { get; }
    public PanelHandles Panels { get; }
    public ButtonHandles Buttons { get; }
    /// <summary>The cream shape buttons of the tool bar, by the shape each picks.</summary>
    public IReadOnlyDictionary<CreamShape, SceneObject> ShapeButtons { get; }
    /// <summary>The settings panel's own controls.</summary>
    public SettingsButtons SettingsButtons { get; }
    public Camera MainCamera => Parts.Cameras.Main;
    /// <summary>The card of the customer's comment on a finished cake.</summary>
    public UIRect CommentCard { get; }
    /// <summary>The HUD's controls the customer keeps clear of (<see cref="Customer.CustomerSpot.ControlNames"/>), in that order.</summary>
    public IReadOnlyList<UIRect> CustomerKeepOuts { get; }

    private SceneObject? _levelRoot;
    private LevelHandle? _level;

    internal GameHandles(Scene scene, SceneParts parts, LevelManager levelManager, SettingsPanel settingsPanel, AlbumPanel album,
        PanelHandles panels, ButtonHandles buttons)
    {
        (Scene, Parts, LevelManager, SettingsPanel, Album, Panels, Buttons) = (scene, parts, levelManager, settingsPanel, album, panels, buttons);
        SettingsButtons = SettingsButtons.Under(settingsPanel);
        ShapeButtons = new[] { CreamShape.Star, CreamShape.Pearl, CreamShape.Shell, CreamShape.Ribbon }
            .ToDictionary(s => s, s => panels.Tools.Transform.FindRequired("shapes/shape " + s).Object);
        GameManager = parts.Managers.Game;
        Input = parts.Managers.Input;
        UI = parts.Canvas.UI;
        Strokes = parts.Managers.Game.Object.RequireComponent<CreamStrokeLayer>();
        Shop = parts.Shop.Shop;
        Prizes = parts.Reward.Manager;
        Settings = GameSettings.Of(scene);
        var canvas = parts.Canvas.Canvas.Transform;
        CommentCard = canvas.FindRequired("bubble_text/comment bubble").Object.RequireComponent<UIRect>();
        CustomerKeepOuts = Customer.CustomerSpot.ControlNames.Select(n => Deep(canvas, n)?.Object.GetComponent<UIRect>()).OfType<UIRect>().ToArray();
    }

    /// <summary>The first object of that name at any depth under <paramref name="t"/>, nearer ones first.</summary>
    public static Transform? Deep(Transform t, string name)
    {
        foreach (var c in t.Children)
            if (c.Object.Name == name) return c;
        foreach (var c in t.Children)
            if (Deep(c, name) is { } found) return found;
        return null;
    }

    /// <summary>Finds, once, what the builders did not hand back, and registers the handles on the scene.</summary>
    internal static GameHandles Register(Scene scene, SceneParts p, LevelManager lm, SettingsPanel settings, AlbumPanel album, SceneObject gear,
        SceneObject albumButton)
    {
        static SceneObject Under(SceneObject root, string path) => root.Transform.FindRequired(path).Object;
        var colour = Under(p.Colours.Root, "colour panel");
        var shape = Under(p.Shapes.Root, "shape panel");
        var shopCard = Under(p.Shop.Panel, "card");
        var prizeCard = Under(p.Reward.Panel, "card");
        var panels = new PanelHandles(p.Shop.Panel, p.Reward.Panel, p.LevelComplete.Panel, colour, shape, Under(shape, "tools"), settings.panel,
            settings.confirm, album.panel);
        var buttons = new ButtonHandles(Under(p.Canvas.Canvas, "shop button"), Under(shopCard, "close"), p.Shop.Shop.RandomButton,
            Under(p.Shop.Shop.RandomButton, "ImageGreen"), Under(shopCard, "keys button"), Under(prizeCard, "close"), p.Reward.Manager.unlockDragonBtn,
            p.LevelComplete.Reward, Under(p.LevelComplete.Panel, "card/next level"), p.Shapes.SpatulaButton, p.Colours.CreamSwatches, gear,
            Under(settings.panel, "card/settings close"), Under(settings.confirm, "card/keep playing"), albumButton, Under(album.panel, "card/album close"),
            p.Hud.Restart);
        var handles = new GameHandles(scene, p, lm, settings, album, panels, buttons);
        scene.RegisterSingleton(handles);
        return handles;
    }

    /// <summary>The level in play: the copy the level manager built last. Null before the first is built.</summary>
    public LevelHandle? Level
    {
        get
        {
            var root = LevelManager.selectedLevel;
            if (!ReferenceEquals(root, _levelRoot)) (_levelRoot, _level) = (root, root?.GetComponent<LevelHandle>());
            return _level is { IsAttached: true } && !_level.Object.IsDestroyed ? _level : null;
        }
    }

    /// <summary>The level being replaced while the next one glides in; null at any other time.</summary>
    public LevelHandle? Leaving => LevelManager.previousLevel is { IsDestroyed: false } old ? old.GetComponent<LevelHandle>() : null;

    /// <summary>The nozzle whose turn it is in the level in play.</summary>
    public PlayerController? Nozzle => Level?.Current;

    /// <summary>Which level (0-based) is in play.</summary>
    public int LevelIndex => LevelManager.levelIndex;

    public int LevelCount => LevelManager.levelsList.Count;

    /// <summary>Cream deposits in the scene now (every one the nozzle has laid and nothing has cleared).</summary>
    public int Deposits => PipedCream.DepositCount;

    /// <summary>Each deposit in the scene now, in the order laid.</summary>
    public List<SceneObject> DepositObjects() => PipedCream.Deposits();

    /// <summary>The piped cream: its strokes and its deposits.</summary>
    public Cream.PipedCream PipedCream => _cream ??= Cream.PipedCream.Of(Scene)!;

    private Cream.PipedCream? _cream;
}

/// <summary>The game's panels, each the object shown and hidden as a whole.</summary>
public sealed record PanelHandles(SceneObject Shop, SceneObject Prizes, SceneObject LevelComplete, SceneObject Colour, SceneObject Shape,
    SceneObject Tools, SceneObject Settings, SceneObject StartOverConfirm, SceneObject Album)
{
    /// <summary>Shown: the panel and everything above it active.</summary>
    public static bool Showing(SceneObject panel) => panel.ActiveInHierarchy && !panel.IsDestroyed;
}

/// <summary>The buttons a player (or the bot) taps, found once under their panels when the scene is built.</summary>
public sealed record ButtonHandles(SceneObject ShopOpen, SceneObject ShopClose, SceneObject ShopBuy, SceneObject ShopBuyReady, SceneObject PrizesOpen,
    SceneObject PrizesClose, SceneObject PrizesDone, SceneObject Reward, SceneObject NextLevel, SceneObject Spatula, IReadOnlyList<SceneObject> CreamColours,
    SceneObject SettingsOpen, SceneObject SettingsClose, SceneObject KeepPlaying, SceneObject AlbumOpen, SceneObject AlbumClose, SceneObject Restart);

/// <summary>The settings panel's steppers, toggles and start over, found once under its card.</summary>
public sealed record SettingsButtons(SceneObject MusicDown, SceneObject MusicUp, SceneObject EffectsDown, SceneObject EffectsUp, SceneObject Mute,
    SceneObject FullScreen, SceneObject VSync, SceneObject ReducedMotion, SceneObject ColourMarks, SceneObject? Stencil, SceneObject StartOver,
    SceneObject ConfirmStartOver)
{
    internal static SettingsButtons Under(SettingsPanel settings)
    {
        SceneObject Card(string name) => settings.panel.Transform.FindRequired("card/" + name).Object;
        return new SettingsButtons(Card("music down"), Card("music up"), Card("effects down"), Card("effects up"), settings.mute, settings.fullScreen,
            settings.vsync, settings.reducedMotion, settings.colourMarks, settings.stencil, Card("start over"),
            settings.confirm.Transform.FindRequired("card/confirm start over").Object);
    }
}
