using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Controls;
using Frosting.Game.Flow;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Composition;

/// <summary>The objects outside the levels: the managers, the cameras, the table, the cream models and the nozzle
/// models the shop sells.</summary>
public static class WorldBuilders
{
    public static Managers Managers(Scene scene)
    {
        // Start-up order matters: the level builder starts before the turn sequencer reads the level.
        var lmObj = scene.CreateObject("LevelManager");
        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        var input = gmObj.AddComponent<InputHandler>();
        // The swipe detector keeps its readings for whoever wants them; nothing in the game reads them yet.
        gmObj.AddComponent<touchmovement>();
        // The piped cream as continuous strokes, for the window to draw.
        gmObj.AddComponent<Cream.CreamStrokeLayer>();
        PipingAids(scene);
        return new Managers(lmObj, gm, input);
    }

    /// <summary>The mouse's aim ring on the cake, the nozzle drawn under the pointer as it drags, and the markers over the last guide areas of a line.</summary>
    private static void PipingAids(Scene scene)
    {
        var aids = scene.CreateObject("piping aids");
        var ring = scene.CreateObject("aim ring", aids);
        // As wide as the cream, a flat band lying on the cake.
        Parts.Renderer(ring, new MeshKit().Torus(0.3f, 0.05f, 40, 8, Color.White, Matrix4x4.CreateScale(1, 0.3f, 1)).ToMesh("aim ring"),
            Materials.Make("aim ring", Color.Rgb(200, 96, 156), 0.2f));
        ring.SetActive(false);
        aids.AddComponent<AimRing>().ring = ring;
        aids.AddComponent<NozzleLead>();
        var markers = scene.CreateObject("guide markers");
        var model = scene.CreateObject("guide marker", markers);
        Parts.Renderer(model, new MeshKit().Sphere(GuideBeacons.MarkerRadius, 6, 12, Color.White).ToMesh("guide marker"),
            Materials.Make("guide marker", Color.Rgb(70, 110, 255), 0.6f));
        model.SetActive(false);
        markers.AddComponent<GuideBeacons>().model = model;
    }

    public static Cameras Cameras(Scene scene)
    {
        var mainCamObj = scene.CreateObject("Main Camera");
        mainCamObj.Tag = "MainCamera";
        var mainCam = mainCamObj.AddComponent<Camera>();
        mainCam.FieldOfView = 26.9f;
        mainCam.FitAspect = FrostingScene.CameraFitAspect;
        mainCamObj.Transform.Position = FrostingScene.CameraRest;
        mainCamObj.Transform.EulerAngles = new Vector3(FrostingScene.CameraPitch, 0, 0);
        var sideCamObj = scene.CreateObject("Side Camera");
        var sideCam = sideCamObj.AddComponent<Camera>();
        sideCamObj.Transform.Position = new Vector3(0, 14, -32);
        sideCamObj.Transform.EulerAngles = new Vector3(20, 0, 0);
        return new Cameras(mainCam, sideCam);
    }

    public static SceneObject Table(Scene scene, Camera main)
    {
        var table = scene.CreateObject("table");
        // Centred a little behind the cake: the resting camera sees further back than forward.
        table.Transform.Position = new Vector3(0, 0, 8);
        Parts.Renderer(table, Art.TableTop(), Materials.Make("table", Color.White, 0.1f));
        table.AddComponent<FollowCameraX>().cam = main.Transform;
        return table;
    }

    /// <summary>The plain cream the nozzle starts with (parked far below), the hidden template holder and the four
    /// cream shapes, all sharing the one cream material the colour chooser tints.</summary>
    public static Creams Creams(Scene scene)
    {
        var creamMaterial = Materials.Make("cream", Color.White, 0.6f);
        var plain = CreamModel(scene, "designplainuneven", Art.PlainCream(), creamMaterial, null);
        plain.Transform.Position = new Vector3(0, -50, 0);

        var templates = scene.CreateObject("Templates");
        templates.SetActive(false);
        var models = new[] { Art.StarCream(), Art.PearlCream(), Art.ShellCream(), Art.RibbonCream() }
            .Select((m, i) => CreamModel(scene, "model" + (i + 1), m, creamMaterial, templates)).ToArray();
        return new Creams(creamMaterial, plain, templates, models);
    }

    public static List<SceneObject> NozzleModels(Scene scene, SceneObject templates)
    {
        var nosels = new List<SceneObject>();
        for (int i = 0; i < 9; i++) nosels.Add(NozzleModel(scene, i, templates));
        return nosels;
    }

    /// <summary>The three candies' glow materials, which the colour chooser relights.</summary>
    public static Material[] CandyGlow()
    {
        var glow = Enumerable.Range(0, 3).Select(i => Materials.Make("candy glow " + i, Color.Rgb(240, 250, 255), 0.8f)).ToArray();
        foreach (var g in glow) g.EnableKeyword("_EMISSION");
        return glow;
    }

    private static SceneObject CreamModel(Scene scene, string name, Mesh mesh, Material mat, SceneObject? parent)
    {
        var o = parent == null ? scene.CreateObject(name) : scene.CreateObject(name, parent);
        var r = Parts.Renderer(o, mesh, mat);
        r.Batched = true;
        r.CastShadows = false;
        return o;
    }

    private static SceneObject NozzleModel(Scene scene, int item, SceneObject parent)
    {
        var o = scene.CreateObject("nosel " + item, parent);
        Parts.Renderer(o, Art.NozzleBall(item), Materials.Make("nozzle " + item, Color.White, 0.85f));
        var anim = o.AddComponent<Animation>();
        Settings.GameSettings? settings = null;
        anim.AddClip(new AnimationClip("bounci", 0.6f, true, (t, time) =>
        {
            settings ??= GameHandles.Of(t.Object.Scene).Settings;
            float s = 1 + settings.Swing(0.07f) * MathF.Sin(time / 0.6f * MathF.Tau);
            t.LocalScale = new Vector3(s, 2 - s, s);
        }));
        return o;
    }
}
