using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Decoration;
using Frosting.Game.Flow;
using Frosting.Game.Piping;
using Frosting.Game.Presentation;
using Frosting.Game.Rewards;
using Frosting.Game.Shop;

namespace Frosting.Game.Composition;

/// <summary>Builds the game's one scene in code: level templates from the level files, nozzle models, cameras,
/// the canvas with every panel, and the objects the behaviours find by name.</summary>
public static class FrostingScene
{
    /// <summary>Rest pose of the main camera: 45° down, looking at the cake from the front.</summary>
    public static readonly Vector3 CameraRest = new(0, 30, -25.5f);
    public const float CameraPitch = 45f;
    /// <summary>Sticker templates wait here (to the right, out of view) until their stencil slides in.</summary>
    public const float StickerOffsetX = 14.9924f;

    public sealed class Built
    {
        public required Scene Scene;
        public required IReadOnlyList<LevelData> Levels;
        public required SceneObject Templates;
        public required List<SceneObject> LevelTemplates;
        public required List<SceneObject> NozzleModels;
        public required Material CreamMaterial;
    }

    public static Built Build(Scene scene, IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0) throw new SceneContractException("There are no levels to play.");
        Sprites.RegisterAll(scene.Assets, levels.Count);
        RegisterMats(scene);
        using var building = scene.Building();
        var ui = new UiKit(scene);

        // Start-up order matters: the level builder starts before the turn sequencer reads the level.
        var lmObj = scene.CreateObject("LevelManager");
        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        var input = gmObj.AddComponent<InputHandler>();
        // The swipe detector keeps its readings for whoever wants them; nothing in the game reads them yet.
        gmObj.AddComponent<touchmovement>();

        var mainCamObj = scene.CreateObject("Main Camera");
        mainCamObj.Tag = "MainCamera";
        var mainCam = mainCamObj.AddComponent<Camera>();
        mainCam.FieldOfView = 26.9f;
        mainCamObj.Transform.Position = CameraRest;
        mainCamObj.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
        var sideCamObj = scene.CreateObject("Side Camera");
        var sideCam = sideCamObj.AddComponent<Camera>();
        sideCamObj.Transform.Position = new Vector3(0, 14, -32);
        sideCamObj.Transform.EulerAngles = new Vector3(20, 0, 0);

        var table = scene.CreateObject("table");
        // Centred a little behind the cake: the resting camera sees further back than forward.
        table.Transform.Position = new Vector3(0, 0, 8);
        Renderer(table, Art.TableTop(), Mat("table", Color.White, 0.1f));
        table.AddComponent<FollowCameraX>().cam = mainCamObj.Transform;

        var creamMaterial = Mat("cream", Color.White, 0.6f);
        var plain = CreamModel(scene, "designplainuneven", Art.PlainCream(), creamMaterial, null);
        plain.Transform.Position = new Vector3(0, -50, 0);

        var templates = scene.CreateObject("Templates");
        templates.SetActive(false);
        var models = new[] { Art.StarCream(), Art.PearlCream(), Art.ShellCream(), Art.RibbonCream() }
            .Select((m, i) => CreamModel(scene, "model" + (i + 1), m, creamMaterial, templates)).ToArray();

        var nosels = new List<SceneObject>();
        for (int i = 0; i < 9; i++) nosels.Add(NozzleModel(scene, i, templates));

        var glow = Enumerable.Range(0, 3).Select(i => Mat("candy glow " + i, Color.Rgb(240, 250, 255), 0.8f)).ToArray();
        foreach (var g in glow) g.EnableKeyword("_EMISSION");
        var levelTemplates = levels.Select((data, i) => LevelTemplate(scene, data, i, templates, glow)).ToList();

        // ---- canvas ----
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<UIRect>().Size = new Vector2(1280, 720);
        var uim = canvas.AddComponent<UIManager>();

        var refHolder = ui.Rect("reference", canvas, new Vector2(1, 1), new Vector2(-100, -100), new Vector2(160, 160));
        var refObj = ui.Rect("ref_image", refHolder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        refObj.Transform.LocalPosition = new Vector3(-10, 0, 0);
        var refImage = ui.Image(refObj, Color.White, 18, Sprites.LevelPicture(0));
        var refButton = refObj.AddComponent<UIButton>();
        refButton.Bind(uim, nameof(UIManager.zoom));
        ui.Label("reference caption", refHolder, new Vector2(0.5f, 0), new Vector2(-10, -16), new Vector2(200, 30), "Make this!", 22);

        var barBack = ui.Rect("progress", canvas, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(520, 30));
        ui.Image(barBack, Color.Rgb(255, 255, 255, 0.92f), 15, raycast: false);
        var barFill = ui.Rect("progress fill", barBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(508, 20));
        var timerImage = ui.Image(barFill, Color.Rgb(246, 128, 160), 10, raycast: false);
        timerImage.Fill = FillMode.Horizontal;
        timerImage.FillAmount = 0;
        var paintIcon = ui.Rect("paint icon", barBack, new Vector2(0.5f, 0.5f), new Vector2(-292, 0), new Vector2(58, 58));
        ui.Image(paintIcon, Color.White, 0, Sprites.Brush, raycast: false);
        var finishIcon = ui.Rect("finish icon", barBack, new Vector2(0.5f, 0.5f), new Vector2(292, 0), new Vector2(58, 58));
        ui.Image(finishIcon, Color.White, 0, Sprites.CakeIcon, raycast: false);

        var (_, coinText) = ui.CoinPill("coins", canvas, new Vector2(0, 1), new Vector2(100, -42), Color.Rgb(255, 255, 255, 0.92f));
        canvas.AddComponent<CoinCounterLabel>().label = coinText;
        var levelText = ui.Label("level name", canvas, new Vector2(0, 1), new Vector2(160, -94), new Vector2(300, 32), "", 22, align: TextAlign.Left);
        var ll = canvas.AddComponent<LevelLabel>();
        ll.label = levelText;
        ll.names = levels.Select(l => l.Name).ToList();

        var resetbtn = ui.Button("restart", canvas, new Vector2(0, 1), new Vector2(48, -148), new Vector2(66, 66), UiKit.Accent, icon: Sprites.Restart,
            target: uim, method: nameof(UIManager.Restart));
        resetbtn.SetActive(false);
        ui.Button("shop button", canvas, new Vector2(0, 0), new Vector2(76, 76), new Vector2(100, 100), Color.Rgb(255, 190, 90), icon: Sprites.Shop,
            target: uim, method: nameof(UIManager.showShopPanel));

        var tapText = ui.Label("tap to play", canvas, new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(900, 70), "Tap to start decorating!", 46, Color.Rgb(214, 86, 124));
        tapText.Outline = Color.White;
        tapText.Object.AddComponent<Breathe>();

        var marker1 = ui.Label("marker1", canvas, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(900, 40),
            "Drag over the dotted stencil to pipe the cream", 24, Color.Rgb(120, 80, 96)).Object;
        var marker2 = ui.Rect("marker2", canvas, new Vector2(0.5f, 0.5f), new Vector2(250, -150), new Vector2(90, 90));
        ui.Image(marker2, Color.White, 0, Sprites.Hand, raycast: false);
        // Holding space swaps the pointing hand for a heart.
        marker2.AddComponent<imagescript>().m_Sprite = scene.Assets.Load<Sprite>(Sprites.Heart);
        var marker3 = ui.Rect("marker3", canvas, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(320, 48));
        ui.Image(marker3, Color.Rgb(255, 206, 84), 24, raycast: false);
        ui.Label("marker3 text", marker3, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 48), "Special order!", 26, Color.White);

        var bubbleCake = ui.Rect("bubble_cake", canvas, new Vector2(0, 1), new Vector2(330, -330), new Vector2(10, 10));
        var bcInner = ui.Rect("cake bubble", bubbleCake, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 74));
        ui.Image(bcInner, Color.White, 30, raycast: false);
        ui.Label("wish", bcInner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(310, 70), "Could you make it like my picture?", 21);
        bcInner.SetActive(false);

        var bubbleText = ui.Rect("bubble_text", canvas, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(10, 10));
        var btInner = ui.Rect("comment bubble", bubbleText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 120));
        ui.Image(btInner, Color.White, 40, raycast: false);
        var btMid = ui.Rect("comment holder", btInner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 110));
        ui.Label("comment", btMid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 110), "", 34, Color.Rgb(214, 86, 124));
        btInner.SetActive(false);

        // Cream colours (right) and cake colours (left), shown together while a colour can be chosen.
        var chooserColor = ui.Stretch("ChooserColor", canvas);
        var chooser = chooserColor.AddComponent<chooserscript>();
        var colourPanel = ui.Stretch("colour panel", chooserColor);
        colourPanel.SetActive(false);
        var creamGroup = ui.Rect("cream colours", colourPanel, new Vector2(1, 0.5f), new Vector2(-92, -20), new Vector2(164, 430));
        ui.Image(creamGroup, Color.Rgb(255, 255, 255, 0.9f), 26, raycast: true);
        ui.Label("cream title", creamGroup, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(160, 34), "Cream", 26);
        var marks = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var pos = new Vector2(i % 2 == 0 ? -38 : 38, 140 - (i / 2) * 72);
            var b = ui.Rect("colour " + chooserscript.HandlerNames[i], creamGroup, new Vector2(0.5f, 0.5f), pos - new Vector2(0, 18), new Vector2(60, 60));
            ui.Image(b, Display(chooserscript.CodeColors[i + 1]), 0, Sprites.Dot);
            b.AddComponent<UIButton>().Bind(chooser, chooserscript.HandlerNames[i]);
            var mark = ui.Rect("mark", b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74, 74));
            ui.Image(mark, Color.White, 0, Sprites.Ring, raycast: false);
            mark.SetActive(false);
            marks.Add(mark);
        }
        chooser.selectedimages = marks;
        chooser.material = creamMaterial;
        (chooser.material1, chooser.material2, chooser.material3) = (glow[0], glow[1], glow[2]);
        var cakeGroup = ui.Rect("CakeColors", colourPanel, new Vector2(0, 0.5f), new Vector2(64, -20), new Vector2(104, 400));
        ui.Image(cakeGroup, Color.Rgb(255, 255, 255, 0.9f), 26);
        var cakeChooser = cakeGroup.AddComponent<choosercakecolor>();
        ui.Label("cake title", cakeGroup, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(100, 34), "Cake", 26);
        for (int i = 0; i < 5; i++)
        {
            var b = ui.Rect("cake " + choosercakecolor.HandlerNames[i], cakeGroup, new Vector2(0.5f, 0.5f), new Vector2(0, 130 - i * 66 - 14), new Vector2(56, 56));
            ui.Image(b, Display(choosercakecolor.Colors[i]), 0, Sprites.Dot);
            b.AddComponent<UIButton>().Bind(cakeChooser, choosercakecolor.HandlerNames[i]);
        }

        var chooserCream = ui.Stretch("ChooserCream", canvas);
        var creamChooser = chooserCream.AddComponent<ChooserScriptCream>();
        (creamChooser.model1, creamChooser.model2, creamChooser.model3, creamChooser.model4) =
            (models[0].Transform, models[1].Transform, models[2].Transform, models[3].Transform);
        var shapePanel = ui.Stretch("shape panel", chooserCream);
        shapePanel.SetActive(false);
        var tools = ui.Stretch("tools", shapePanel);
        var toolBar = ui.Rect("shapes", tools, new Vector2(0.5f, 0), new Vector2(-40, 78), new Vector2(560, 124));
        ui.Image(toolBar, Color.Rgb(255, 255, 255, 0.9f), 30);
        string[] shapeHandlers = { nameof(ChooserScriptCream.red), nameof(ChooserScriptCream.blue), nameof(ChooserScriptCream.chocklet), nameof(ChooserScriptCream.ribbon) };
        string[] shapeNames = { "Star", "Pearl", "Shell", "Ribbon" };
        for (int i = 0; i < 4; i++)
        {
            var b = ui.Button("shape " + shapeNames[i], toolBar, new Vector2(0.5f, 0.5f), new Vector2(-210 + i * 104, 4), new Vector2(92, 92),
                Color.Rgb(236, 150, 180), icon: Sprites.CreamShape(i + 1), target: creamChooser, method: shapeHandlers[i]);
            ui.Label("shape name", b, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(92, 22), shapeNames[i], 17);
        }
        ui.Button("same shape", toolBar, new Vector2(0.5f, 0.5f), new Vector2(222, 4), new Vector2(104, 92), Color.Rgb(200, 170, 230),
            caption: "Keep\nshape", target: creamChooser, method: nameof(ChooserScriptCream.creamsave), fontSize: 20);
        // The spatula control ends the nozzle's piping (the level builder's step reveals its sticker) and starts the pass.
        var spatulaButton = ui.Button("spatula button", tools, new Vector2(1, 0), new Vector2(-118, 80), new Vector2(196, 110), UiKit.Good, caption: "Smooth",
            icon: Sprites.Spatula, fontSize: 30);
        ui.Label("shape hint", shapePanel, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(900, 40),
            "All covered! Pick a shape for more cream, or smooth the cake", 24, Color.Rgb(120, 80, 96));

        var confettiObj = ui.Stretch("confettiobject", canvas);
        var confetti = ui.Stretch("confetti", confettiObj);
        confetti.AddComponent<ConfettiBurst>();
        confetti.SetActive(false);

        // Level complete.
        var (lcp, card) = ui.Modal("level complete", canvas, new Vector2(560, 470));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(520, 64), "Cake complete!", 48, UiKit.AccentDark);
        var reward = ui.Rect("reward", card, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(176, 176));
        var rewardImg = ui.Image(reward, Color.White, 0, Sprites.Gift);
        reward.AddComponent<UIButton>().Bind(uim, nameof(UIManager.givereward));
        var paid = ui.Rect("paid", reward, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 176));
        ui.Image(ui.Rect("shine", paid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240)), Color.Rgb(255, 230, 120, 0.8f), 0, Sprites.Shine, raycast: false);
        var rewardValue = ui.Label("rewardvalue", paid, new Vector2(0.5f, 0.5f), new Vector2(0, -112), new Vector2(300, 50), "0", 44, Color.Rgb(230, 160, 40));
        paid.SetActive(false);
        var claim = ui.Label("claim", card, new Vector2(0.5f, 0.5f), new Vector2(0, -84), new Vector2(520, 40), "Tap the gift to collect your tip!", 26).Object;
        var next = ui.Button("next level", card, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(300, 84), UiKit.Accent, caption: "Next cake",
            target: uim, method: nameof(UIManager.OnClickNextLevel), fontSize: 34);
        var closer = lcp.AddComponent<PanelCloser>();
        closer.target = lcp;
        ui.Bind(next, closer, nameof(PanelCloser.Close));
        lcp.SetActive(false);

        var shop = BuildShop(scene, ui, canvas, uim);
        var rewardPanel = BuildRewardPanel(scene, ui, canvas, uim);
        SaveNotice.Add(scene, canvas);

        // ---- wiring ----
        var lm = lmObj.AddComponent<LevelManager>();
        ui.Bind(spatulaButton, lm, nameof(LevelManager.plainer));
        ui.Bind(spatulaButton, uim, nameof(UIManager.plainertrigger));
        lm.sideCam = sideCam;
        lm.levelsList = levelTemplates;
        lm.nosels = nosels;
        lm.ref_Images = Enumerable.Range(0, levels.Count).Select(i => scene.Assets.Load<Sprite>(Sprites.LevelPicture(i))).ToList();
        lm.ref_Image = refImage;
        (lm.marker1, lm.marker2, lm.marker3) = (marker1, marker2, marker3);

        gm.uiManager = uim;
        input.uIManager = uim;

        uim.tapToPlayText = tapText;
        uim.levelCompletePanel = lcp;
        uim.timerImage = timerImage;
        uim.ShopPanel = shop.Transform;
        uim.RewardPanel = rewardPanel.Transform;
        uim.ref_image = refButton;
        uim.rewardimg = rewardImg;
        uim.coin = scene.Assets.Load<Sprite>(Sprites.Coin);
        uim.gift = scene.Assets.Load<Sprite>(Sprites.Gift);
        uim.rewardvalue = rewardValue;
        uim.mainCam = mainCam;
        uim.sideCam = sideCam;
        uim.giftIcon = reward;
        uim.paintIcon = paintIcon;
        uim.finishIcon = finishIcon;
        uim.claimtext = claim;
        uim.resetbtn = resetbtn;

        SceneContract.Verify(scene, levelTemplates, nosels, lm);
        return new Built { Scene = scene, Levels = levels, Templates = templates, LevelTemplates = levelTemplates, NozzleModels = nosels, CreamMaterial = creamMaterial };
    }

    private static Color Display(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1);

    private static void RegisterMats(Scene scene)
    {
        // Materials a path band may pick at random.
        scene.Assets.Register("Mats/vanilla", Mat("vanilla", Art.Cream, 0.6f));
        scene.Assets.Register("Mats/strawberry", Mat("strawberry", Art.Pink, 0.6f));
        scene.Assets.Register("Mats/mint", Mat("mint", Art.Mint, 0.6f));
    }

    public static Material Mat(string name, Color colour, float smoothness = 0.4f)
    {
        var m = new Material("Standard") { Name = name };
        m.SetColor("_Color", colour);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    private static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material mat)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    private static SceneObject CreamModel(Scene scene, string name, Mesh mesh, Material mat, SceneObject? parent)
    {
        var o = parent == null ? scene.CreateObject(name) : scene.CreateObject(name, parent);
        var r = Renderer(o, mesh, mat);
        r.Batched = true;
        r.CastShadows = false;
        return o;
    }

    private static SceneObject NozzleModel(Scene scene, int item, SceneObject parent)
    {
        var o = scene.CreateObject("nosel " + item, parent);
        Renderer(o, Art.NozzleBall(item), Mat("nozzle " + item, Color.White, 0.85f));
        var anim = o.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("bounci", 0.6f, true, (t, time) =>
        {
            float s = 1 + 0.07f * MathF.Sin(time / 0.6f * MathF.Tau);
            t.LocalScale = new Vector3(s, 2 - s, s);
        }));
        return o;
    }

    private static SceneObject LevelTemplate(Scene scene, LevelData data, int index, SceneObject parent, Material[] glow)
    {
        var root = scene.CreateObject($"Level {index + 1}", parent);
        var level = root.AddComponent<Level>();
        var cake = data.Cake;

        var stand = scene.CreateObject("stand", root);
        Renderer(stand, Art.Stand(cake), Mat("board", cake.Board, 0.5f));
        var cakeObj = scene.CreateObject("cake", root);
        cakeObj.Tag = "cake";
        Renderer(cakeObj, Art.Cake(cake), Mat("sponge", cake.Color, 0.35f));
        var beads = scene.CreateObject("frosting beads", root);
        Renderer(beads, Art.Beads(cake), Mat("frosting", Color.Rgb(255, 252, 250), 0.7f));
        for (int i = 0; i < 3; i++)
        {
            var candy = scene.CreateObject("candy " + i, root);
            candy.Transform.LocalPosition = new Vector3(-7.5f + i * 1.1f, 0.35f, -5.5f + (i % 2) * 0.8f);
            Renderer(candy, new MeshKit().Sphere(0.35f, 5, 8, Color.White).ToMesh("candy"), glow[i]);
        }

        float top = Art.TopY;
        float span = cake.Radius + 0.6f;
        var area = scene.CreateObject("pipingarea", root);
        area.Transform.LocalPosition = new Vector3(0, top, 0);
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.IsTrigger = true;
        areaBox.Size = new Vector3(span * 2, 1.6f, span * 2);

        var spatula = scene.CreateObject("spatula", root);
        spatula.Transform.LocalPosition = new Vector3(-9.5f, top + 0.02f, 0);
        var srb = spatula.AddComponent<Rigidbody>();
        srb.IsKinematic = true;
        srb.UseGravity = false;
        float bladeLength = 2 * (cake.Radius + Art.TierStep * (cake.Tiers - 1)) + 1.5f;
        var sbox = spatula.AddComponent<BoxCollider>();
        sbox.Size = new Vector3(0.35f, 1.0f, bladeLength);
        sbox.Center = new Vector3(0, 0.5f, 0);
        spatula.AddComponent<spetulacollission>();
        scene.CreateObject("grip", spatula);
        var blade = scene.CreateObject("blade", spatula);
        Renderer(blade, Art.SpatulaBlade(bladeLength), Mat("steel", Color.White, 0.9f));
        blade.SetActive(false);

        var pasteMesh = Art.Paste();
        var pasteMat = Mat("paste", Color.Rgb(255, 236, 244), 0.7f);
        foreach (var p in data.Paste)
        {
            var blob = scene.CreateObject("paste", root);
            blob.Tag = "paste";
            blob.Transform.LocalPosition = new Vector3(p.X, top, p.Y);
            Renderer(blob, pasteMesh, pasteMat);
            var box = blob.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.9f, 0.8f);
            box.Center = new Vector3(0, 0.45f, 0);
        }

        var stencilMesh = Art.StencilFrame(cake);
        var stencilMat = Mat("stencil", Color.Rgb(196, 226, 255), 0.9f);
        var outlineMat = Mat("stencil outline", Color.Rgb(120, 150, 230), 0.2f);
        var decorationMat = Mat("icing", Color.Rgb(255, 250, 245), 0.6f);
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var path = data.SamplePath(n, 0.45f, top);
            var colliders = scene.CreateObject("colliders " + n, root);
            foreach (var p in data.SamplePath(n, 0.7f, top).Points)
            {
                var g = scene.CreateObject("guide", colliders);
                g.Tag = "creamcol";
                g.Transform.LocalPosition = p;
                var gb = g.AddComponent<BoxCollider>();
                gb.IsTrigger = true;
                gb.Size = new Vector3(0.85f, 1.6f, 0.85f);
            }
            if (n > 0) colliders.SetActive(false);

            var nozzle = scene.CreateObject("nozzle " + n, root);
            nozzle.Tag = "Player";
            nozzle.Transform.LocalPosition = new Vector3(6.4f + 4, top + 0.2f, -3.6f - 6);
            nozzle.Transform.Rotation = Rotation.Euler(0, 0, -90);
            var pc = nozzle.AddComponent<PlayerController>();
            pc.colliders = colliders;
            pc.Enabled = n == 0;
            var rb = nozzle.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            nozzle.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            scene.CreateObject("model", nozzle);
            var flow = scene.CreateObject("flow", nozzle);
            Renderer(flow, Art.CreamFlow(), Mat("flow", Color.White, 0.6f));
            flow.Transform.Rotation = Quaternion.Identity;
            flow.SetActive(false);
            level.players.Add(pc);

            var sticker = scene.CreateObject("sticker" + n, root);
            sticker.Transform.LocalPosition = new Vector3(StickerOffsetX, 0, 0);
            var deco = scene.CreateObject("decoration", sticker);
            var pathCreator = deco.AddComponent<PathCreator>();
            pathCreator.Bezier = BezierPath.Through(data.Nozzles[n].Anchors.Select(a => new Vector3(a.X, top + 0.19f, a.Y)).ToList(), data.Nozzles[n].Closed);
            pathCreator.Spacing = 0.2f;
            deco.AddComponent<MeshFilter>();
            deco.AddComponent<MeshRenderer>().SharedMaterial = decorationMat;
            var road = deco.AddComponent<RoadMeshGenerator>();
            road.roadWidth = 0.3f;
            road.thickness = 0.17f;
            road.meshHolder = deco;
            deco.SetActive(false);
            var sheet = scene.CreateObject("stencil", sticker);
            sheet.Tag = "stencil";
            Renderer(sheet, stencilMesh, stencilMat);
            var outline = scene.CreateObject("outline", sheet);
            Renderer(outline, Art.StencilOutline(path), outlineMat);
        }
        level.correctcolorscheck = data.Nozzles.Select(x => x.ExpectedColor).ToArray();

        var customer = scene.CreateObject("customer", root);
        customer.Transform.LocalPosition = new Vector3(-9.6f, 0, 2.6f);
        var animator = customer.AddComponent<Animator>();
        level.charecteranimation = animator;
        var body = scene.CreateObject("body", customer);
        Renderer(body, Art.CustomerBody(), Mat("customer", Color.White, 0.5f));
        var head = scene.CreateObject("head", customer);
        head.Transform.LocalPosition = new Vector3(0, 3.0f, 0);
        var plainFace = scene.CreateObject("face", head);
        Renderer(plainFace, Art.CustomerHead(false), Mat("face", Color.White, 0.5f));
        var happyFace = scene.CreateObject("happy face", head);
        Renderer(happyFace, Art.CustomerHead(true), Mat("face", Color.White, 0.5f));
        happyFace.SetActive(false);
        var hearts = scene.CreateObject("hearts", customer);
        for (int i = 0; i < 3; i++)
        {
            var h = scene.CreateObject("heart", hearts);
            h.Transform.LocalPosition = new Vector3(-1 + i, 0.3f * (i % 2), 0);
            Renderer(h, Art.Heart(), Mat("heart", Color.White, 0.5f));
        }
        hearts.SetActive(false);
        // A spawner ready to send a heart from the customer's head; no control uses it yet.
        var spawner = customer.AddComponent<spawning>();
        spawner.ball = hearts.Transform.GetChild(0);
        spawner.go = head;
        var cc = customer.AddComponent<CustomerCharacter>();
        cc.animator = animator;
        cc.level = level;
        cc.happyFace = happyFace;
        cc.plainFace = plainFace;
        cc.hearts = hearts;
        cc.head = head.Transform;
        return root;
    }

    private static SceneObject BuildShop(Scene scene, UiKit ui, SceneObject canvas, UIManager uim)
    {
        var (panel, card) = ui.Modal("ShopPanel", canvas, new Vector2(840, 600));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(-150, 250), new Vector2(400, 60), "Nozzle Shop", 44, UiKit.AccentDark);
        var (_, coinLabel) = ui.CoinPill("shop coins", card, new Vector2(0.5f, 0.5f), new Vector2(230, 250), Color.Rgb(255, 240, 200), labelName: "coinLabel");
        ui.Button("close", card, new Vector2(0.5f, 0.5f), new Vector2(386, 266), new Vector2(60, 60), UiKit.Accent, icon: Sprites.Close,
            target: uim, method: nameof(UIManager.hideShopPanel));

        var previewBack = ui.Rect("preview back", card, new Vector2(0.5f, 0.5f), new Vector2(-260, 50), new Vector2(250, 250));
        ui.Image(previewBack, Color.Rgb(255, 236, 242), 36, raycast: false);
        var preview = ui.Rect("ItemPreview", previewBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        ui.Image(preview, Color.White, 0, Sprites.ShopItem(0), raycast: false);
        ui.Label("preview caption", previewBack, new Vector2(0.5f, 0), new Vector2(0, -22), new Vector2(260, 34), "Your nozzle", 24);

        var view = ui.Rect("ScrollSnap", card, new Vector2(0.5f, 0.5f), new Vector2(140, 10), new Vector2(420, 420));
        var snap = view.AddComponent<ScrollSnap>();
        var holder = scene.CreateObject("PanelHolder", view);
        holder.AddComponent<UIRect>().Size = new Vector2(420, 420);
        snap.Content = holder.Transform;
        snap.PageWidth = 420;

        var templates = ui.Rect("shop templates", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        templates.SetActive(false);
        var page = ui.Rect("OnlyPanel", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420));
        var ballButton = ui.Rect("ballButton", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(ballButton, Color.Rgb(255, 244, 236), 28);
        ballButton.AddComponent<UIButton>();
        var ballImage = ui.Rect("ballImage", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        ui.Image(ballImage, Color.White, 0, Sprites.ShopItem(0), raycast: false);
        var locked = ui.Rect("imgUnlocked", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(locked, Color.Rgb(220, 206, 214), 28, raycast: false);
        ui.Image(ui.Rect("lock", locked, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), Color.White, 0, Sprites.Lock, raycast: false);
        var selected = ui.Rect("imgSelected", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 126));
        ui.Image(selected, UiKit.Good, 0, Sprites.Ring, raycast: false);
        var glowImg = ui.Rect("imgGlow", ballButton, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        ui.Image(glowImg, Color.Rgb(255, 230, 120), 0, Sprites.Glow, raycast: false);
        foreach (var c in new[] { ballImage, locked, selected, glowImg }) c.SetActive(false);

        var random = ui.Rect("RandomButton", card, new Vector2(0.5f, 0.5f), new Vector2(-260, -180), new Vector2(260, 96));
        ui.Image(random, Color.Clear, 30);
        var red = ui.Rect("ImageRed", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(red, Color.Rgb(226, 120, 130), 30, raycast: false);
        var green = ui.Rect("ImageGreen", random, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 96));
        ui.Image(green, UiKit.Good, 30, raycast: false);
        green.SetActive(false);
        ui.Label("random caption", random, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(250, 40), "Buy random", 30, Color.White);
        ui.Image(ui.Rect("price coin", random, new Vector2(0.5f, 0.5f), new Vector2(-34, -22), new Vector2(30, 30)), Color.White, 0, Sprites.Coin, raycast: false);
        var price = ui.Label("menuBallPrice", random, new Vector2(0.5f, 0.5f), new Vector2(20, -22), new Vector2(100, 32), "50", 26, Color.White);

        ui.Button("keys button", card, new Vector2(0.5f, 0.5f), new Vector2(140, -255), new Vector2(280, 64), Color.Rgb(255, 190, 90),
            caption: "Key prizes", icon: Sprites.Key, target: uim, method: nameof(UIManager.showRewardPanel), fontSize: 28);

        var shop = panel.AddComponent<ShopPanelUpgrade>();
        shop.ItemPreview = preview;
        shop.coinLabel = coinLabel;
        shop.menuBallPrice = price;
        shop.ballButton = ballButton;
        shop.PanelHolder = holder;
        shop.OnlyPanel = page;
        shop.ScrollSnap = view;
        shop.RandomButton = random;
        ballButton.RequireComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.ButtonBallCallBack), passButton: true);
        random.AddComponent<UIButton>().Bind(shop, nameof(ShopPanelUpgrade.purchaseItemCallBack), passButton: true);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject BuildRewardPanel(Scene scene, UiKit ui, SceneObject canvas, UIManager uim)
    {
        var (panel, card) = ui.Modal("RewardPanel", canvas, new Vector2(780, 660));
        ui.Label("title", card, new Vector2(0.5f, 0.5f), new Vector2(-170, 290), new Vector2(400, 56), "Key Prizes", 42, UiKit.AccentDark);
        ui.Label("top prize", card, new Vector2(0.5f, 0.5f), new Vector2(-290, 226), new Vector2(160, 30), "Top prize", 20);
        var lblReward = ui.Label("lblReward", card, new Vector2(0.5f, 0.5f), new Vector2(-290, 196), new Vector2(160, 36), "18", 32, Color.Rgb(230, 160, 40));
        var (coinImage, counter) = ui.CoinPill("reward coins", card, new Vector2(0.5f, 0.5f), new Vector2(210, 290), Color.Rgb(255, 240, 200),
            iconName: "CoinImage", labelName: "coinCounterText");
        ui.Button("close", card, new Vector2(0.5f, 0.5f), new Vector2(356, 296), new Vector2(60, 60), UiKit.Accent, icon: Sprites.Close,
            target: uim, method: nameof(UIManager.hideRewardPanel));

        var keyHolder = ui.Rect("KeyHolder", card, new Vector2(0.5f, 0.5f), new Vector2(0, 226), new Vector2(240, 64));
        for (int k = 1; k <= 3; k++)
        {
            var place = ui.Rect("Keyplace" + k, keyHolder, new Vector2(0.5f, 0.5f), new Vector2(-80 + (k - 1) * 80, 0), new Vector2(62, 62));
            ui.Image(place, Color.Rgb(240, 226, 232), 31, raycast: false);
            ui.Image(ui.Rect("key", place, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52)), Color.White, 0, Sprites.Key, raycast: false);
        }
        var tapToOpen = ui.Label("tapToOpen", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(600, 36), "Tap a box to open it with a key", 26);
        var adWatch = ui.Button("adWatchBtn", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(320, 62), Color.Rgb(255, 190, 90),
            caption: "Get more keys", icon: Sprites.Key, fontSize: 26);
        var noAd = ui.Label("lblNoAd", card, new Vector2(0.5f, 0.5f), new Vector2(0, -292), new Vector2(600, 30),
            "No video available right now - come back later!", 22, Color.Rgb(200, 80, 100));
        noAd.Object.SetActive(false);
        var complete = ui.Button("unlockDragonBtn", card, new Vector2(0.5f, 0.5f), new Vector2(0, -246), new Vector2(340, 62), UiKit.Good,
            caption: "All opened!", target: uim, method: nameof(UIManager.hideRewardPanel), fontSize: 28);

        var templates = ui.Rect("reward templates", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        templates.SetActive(false);
        var slot = ui.Rect("btnItems", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(slot, Color.White, 0, Sprites.ClosedBox);
        slot.AddComponent<UIButton>();
        var lockedImg = ui.Rect("imgLocked", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(lockedImg, Color.Rgb(255, 255, 255, 0.01f), 0, raycast: false);
        ui.Image(ui.Rect("lock", lockedImg, new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(40, 40)), Color.White, 0, Sprites.Lock, raycast: false);
        var unlockedImg = ui.Rect("imgUnlocked", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(unlockedImg, Color.White, 0, Sprites.OpenBox, raycast: false);
        var coinIcon = ui.Rect("coinImage", slot, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(48, 48));
        ui.Image(coinIcon, Color.White, 0, Sprites.Coin, raycast: false);
        var amount = ui.Label("lblAmount", slot, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(100, 34), "", 28, Color.Rgb(230, 140, 30));
        foreach (var c in new[] { unlockedImg, coinIcon, amount.Object }) c.SetActive(false);

        var coinFly = ui.Rect("CoinFly", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var ca = coinFly.AddComponent<CoinAnimation>();
        ca.parentClass = panel;
        ca.canvas = canvas;
        var burst = ui.Rect("imgKeys", templates, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112));
        ui.Image(burst, Color.White, 0, Sprites.Burst, raycast: false);

        var mgr = panel.AddComponent<RandomRewardPanelManager>();
        mgr.btnItems = slot;
        mgr.KeyHolder = keyHolder;
        mgr.adWatchBtn = adWatch;
        mgr.unlockDragonBtn = complete;
        mgr.lblReward = lblReward;
        mgr.tapToOpen = tapToOpen;
        mgr.coinCounterText = counter;
        mgr.lblNoAd = noAd;
        mgr.CoinImage = coinImage;
        mgr.CoinFly = coinFly;
        mgr.imgKeys = burst;
        slot.RequireComponent<UIButton>().Bind(mgr, nameof(RandomRewardPanelManager.OnClickedItemBtnClicked), passButton: true);
        ui.Bind(adWatch, mgr, nameof(RandomRewardPanelManager.watchForKeys));
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Keeps an object under the camera along x (the table under every level).</summary>
public sealed class FollowCameraX : Behaviour
{
    public Transform cam = null!;
    public override void Update()
    {
        var p = Transform.Position;
        if (p.X != cam.Position.X) Transform.Position = new Vector3(cam.Position.X, p.Y, p.Z);
    }
}
