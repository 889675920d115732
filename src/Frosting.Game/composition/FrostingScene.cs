using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Flow;
using Frosting.Game.Levels;

namespace Frosting.Game.Composition;

/// <summary>Builds the game's one scene in code: level templates from the level files, nozzle models, cameras,
/// the canvas with every panel, and the objects the behaviours find by name. Each part has its own builder; this
/// calls them in the order the behaviours rely on (they start in creation order) and wires them together.</summary>
public static class FrostingScene
{
    /// <summary>Rest pose of the main camera: 45° down, looking at the cake from the front.</summary>
    public static readonly Vector3 CameraRest = new(0, 30, -25.5f);
    public const float CameraPitch = 45f;
    /// <summary>The main camera sees as far to the sides in any window narrower than this as in one of this shape, so
    /// a tall window shows the whole cake (with room above and below for the screen's controls) instead of its middle.</summary>
    public const float CameraFitAspect = 0.95f;
    /// <summary>Sticker templates wait here (to the right, out of view) until their stencil slides in.</summary>
    public const float StickerOffsetX = 14.9924f;

    public sealed class Built
    {
        public required Scene Scene;
        public required IReadOnlyList<LevelData> Levels;
        public required SceneObject Templates;
        public required IReadOnlyList<SceneObject> LevelTemplates;
        public required List<SceneObject> NozzleModels;
        public required Material CreamMaterial;
        /// <summary>What each part builder made.</summary>
        public required SceneParts Parts;
    }

    /// <summary>Level templates held at once: the cake being played.</summary>
    public const int KeptLevelTemplates = 1;

    public static Built Build(Scene scene, IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0) throw new SceneContractException("There are no levels to play.");
        Sprites.RegisterAll(scene.Assets, levels.Count);
        scene.TextMetrics ??= Presentation.FontMetrics.Shared;
        RegisterMats(scene);
        scene.ReadPreferencesThrough(store => new Rewards.StoredRanges(store, scene.Log));
        // Lifecycle calls wait until the whole scene exists (and has been checked).
        using var building = scene.Building();
        var ui = new UiKit(scene);
        var managers = WorldBuilders.Managers(scene);
        Decoration.PipedCream.Register(scene, managers.Game.Object.RequireComponent<Decoration.CreamStrokeLayer>()); // for the window
        var cameras = WorldBuilders.Cameras(scene);
        var table = WorldBuilders.Table(scene, cameras.Main);
        var creams = WorldBuilders.Creams(scene);
        var nosels = WorldBuilders.NozzleModels(scene, creams.Templates);
        var glow = WorldBuilders.CandyGlow();
        // Level templates are built when the level manager first asks for one, and checked then; only the newest is
        // kept (any other is built again), so a thousand cakes cost no more at start-up than one, and the bigger cakes
        // later on do not pile up in memory. A level in play shares its template's meshes, so it keeps them itself.
        var levelParts = new LazyList<LevelPart>(levels.Count, i =>
        {
            var part = LevelBuilder.Build(scene, levels[i], i, creams.Templates, glow);
            SceneContract.VerifyLevel(scene, part, levels[i]);
            return part;
        }, keep: KeptLevelTemplates, drop: part => scene.Destroy(part.Root));

        var canvas = HudBuilder.Canvas(scene);
        var hud = HudBuilder.Build(scene, ui, canvas, new LazyList<string>(levels.Count, i => levels[i].Name, keep: 4));
        // Made with the HUD, so every panel is drawn over it.
        var freehandBanner = FreehandBuilder.Banner(ui, canvas.Canvas, hud.Marker3);
        var albumButton = AlbumBuilder.HudButton(ui, canvas);
        var gear = SettingsPanelBuilder.Gear(ui, canvas.Canvas);
        var colours = ChooserPanels.Colours(ui, canvas.Canvas, creams.Material, glow);
        var shapes = ChooserPanels.Shapes(ui, canvas.Canvas, creams.Models);
        var confetti = HudBuilder.Confetti(ui, canvas.Canvas);
        var complete = Panels.LevelComplete(ui, canvas);
        var shop = Panels.Shop(scene, ui, canvas);
        var reward = RewardPanelBuilder.Build(ui, canvas);
        AlbumBuilder.Build(scene, ui, canvas, levels, albumButton, hud.TapText);
        SettingsPanelBuilder.Build(ui, canvas.Canvas, gear, levels, colours, hud.Reference);
        SaveNotice.Add(scene, canvas.Canvas);
        var parts = new SceneParts(managers, cameras, table, creams, nosels, levelParts, canvas, hud, colours, shapes, confetti, complete, shop, reward);
        var templates = new LevelRoots(levelParts);
        var lm = Wire(scene, ui, parts, templates, nosels);
        lm.specialOrder = i => levels[i].SpecialOrder;
        lm.freehandOrder = i => levels[i].FreehandOrder;
        lm.freehandBanner = freehandBanner;
        FreehandBuilder.Hint(canvas.Canvas, hud.Marker1.RequireComponent<UIText>());
        ScreenFeedbackBuilder.Build(ui, parts, freehandBanner);
        scene.Input.Translator = new Controls.KeysAndPad(scene, () => gear.GetComponent<UIButton>(), () => NozzleAim(scene, lm));

        SceneContract.Verify(parts, levels);
        SceneContract.Verify(scene, new[] { templates[0] }, nosels, lm);
        return new Built
        {
            Scene = scene, Levels = levels, Templates = creams.Templates, LevelTemplates = templates, NozzleModels = nosels,
            CreamMaterial = creams.Material, Parts = parts,
        };
    }

    /// <summary>While a nozzle may pipe, where the keys' pointer starts: over the first guide still to cover (the
    /// start of the line), else over the nozzle. Null while no nozzle may pipe.</summary>
    private static System.Numerics.Vector2? NozzleAim(Scene scene, LevelManager lm)
    {
        var nozzle = lm.selectedLevel?.GetComponent<Level>()?.selectedplayer;
        if (nozzle == null || !nozzle.isMoving || scene.MainCamera is not { } cam) return null;
        var guides = nozzle.colliders?.Transform;
        var at = guides != null && guides.ChildCount > 0 ? guides.GetChild(0).Position : nozzle.Transform.Position;
        return Bot.PipingAim.ScreenPointFor(cam, at);
    }

    /// <summary>Hands the level builder and the screen flow what they drive. The level builder is added last, once
    /// everything it reads exists.</summary>
    private static LevelManager Wire(Scene scene, UiKit ui, SceneParts p, IReadOnlyList<SceneObject> templates, List<SceneObject> nosels)
    {
        var uim = p.Canvas.UI;
        var lm = p.Managers.LevelManagerObject.AddComponent<LevelManager>();
        ui.Bind(p.Shapes.SpatulaButton, lm, nameof(LevelManager.plainer));
        ui.Bind(p.Shapes.SpatulaButton, uim, nameof(Presentation.UIManager.plainertrigger));
        lm.sideCam = p.Cameras.Side;
        lm.levelsList = templates;
        lm.nosels = nosels;
        lm.ref_Images = Enumerable.Range(0, p.Levels.Count).Select(i => scene.Assets.Load<Sprite>(Sprites.LevelPicture(i))).ToList();
        lm.ref_Image = p.Hud.Reference;
        (lm.marker1, lm.marker2, lm.marker3) = (p.Hud.Marker1, p.Hud.Marker2, p.Hud.Marker3);

        p.Managers.Game.uiManager = uim;
        p.Managers.Input.uIManager = uim;
        p.Managers.Input.settingsPanel = p.Canvas.Canvas.Scene.FindRequired("settings").RequireComponent<Presentation.SettingsPanel>();

        uim.tapToPlayText = p.Hud.TapText;
        uim.levelCompletePanel = p.LevelComplete.Panel;
        uim.timerImage = p.Hud.Timer;
        uim.ShopPanel = p.Shop.Panel.Transform;
        uim.RewardPanel = p.Reward.Panel.Transform;
        uim.ref_image = p.Hud.ReferenceButton;
        uim.rewardimg = p.LevelComplete.RewardImage;
        uim.coin = scene.Assets.Load<Sprite>(Sprites.Coin);
        uim.gift = scene.Assets.Load<Sprite>(Sprites.Gift);
        uim.rewardvalue = p.LevelComplete.RewardValue;
        uim.mainCam = p.Cameras.Main;
        uim.sideCam = p.Cameras.Side;
        uim.giftIcon = p.LevelComplete.Reward;
        uim.paintIcon = p.Hud.PaintIcon;
        uim.finishIcon = p.Hud.FinishIcon;
        uim.claimtext = p.LevelComplete.Claim;
        uim.resetbtn = p.Hud.Restart;
        return lm;
    }

    /// <summary>The level templates as the level manager sees them: each level part's root, built on demand.</summary>
    private sealed class LevelRoots(IReadOnlyList<LevelPart> parts) : IReadOnlyList<SceneObject>
    {
        public SceneObject this[int index] => parts[index].Root;
        public int Count => parts.Count;
        public IEnumerator<SceneObject> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static void RegisterMats(Scene scene)
    {
        // Materials a path band may pick at random.
        scene.Assets.Register("Mats/vanilla", Mat("vanilla", Art.Cream, 0.6f));
        scene.Assets.Register("Mats/strawberry", Mat("strawberry", Art.Pink, 0.6f));
        scene.Assets.Register("Mats/mint", Mat("mint", Art.Mint, 0.6f));
    }

    public static Material Mat(string name, Color colour, float smoothness = 0.4f) => Materials.Make(name, colour, smoothness);
}
