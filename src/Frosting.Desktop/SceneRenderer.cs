using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Cream;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

/// <summary>Draws the engine's 3D scene with the built-in lit effect. The engine's world is left-handed (+z forward);
/// the conversion to the right-handed view happens once, in the view matrix. Split by concern: meshes on the GPU,
/// batched deposits, and the held frame each have their own file.</summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _fx;
    private readonly Dictionary<E.Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<(E.Mesh, E.Material), Batch> _batches = new();
    private readonly List<E.MeshRenderer> _visible = new();
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>The cream at rest: faces drawn, and faces left out as buried under later cream.</summary>
    public int SealedCreamFaces => _strokeDrawer.SealedTriangles;
    public int BuriedCreamFaces => _strokeDrawer.BuriedFaces;
    /// <summary>Draw the game's piped cream as continuous strokes (the deposits themselves are then not drawn). Off, each
    /// deposit is drawn as its own bead, as before the strokes; the benchmark compares the two.</summary>
    public bool DrawStrokes { get; set; } = true;
    /// <summary>Draw the first frame straight onto the back buffer, not into the held frame.</summary>
    public bool FirstFrameStraight { get; set; } = true;
    private readonly CreamStrokeDrawer _strokeDrawer;
    private readonly Action<E.Material> _applyMaterial;
    // Asked of the scene once, never per frame.
    private E.Scene? _creamScene;
    private PipedCream? _cream;

    private static readonly Matrix FlipZ = Matrix.CreateScale(1, 1, -1);

    public SceneRenderer(GraphicsDevice gd)
    {
        _gd = gd;
        _fx = new BasicEffect(gd) { LightingEnabled = true, VertexColorEnabled = true, PreferPerPixelLighting = false };
        // Soft bakery light: a warm key from the front left, a cool fill from the right, a faint rim from behind.
        _fx.AmbientLightColor = new Vector3(0.42f, 0.38f, 0.40f);
        _fx.DirectionalLight0.Enabled = true;
        _fx.DirectionalLight0.Direction = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.35f));
        _fx.DirectionalLight0.DiffuseColor = new Vector3(0.72f, 0.66f, 0.6f);
        _fx.DirectionalLight0.SpecularColor = new Vector3(0.35f, 0.33f, 0.3f);
        _fx.DirectionalLight1.Enabled = true;
        _fx.DirectionalLight1.Direction = Vector3.Normalize(new Vector3(-0.7f, -0.35f, 0.2f));
        _fx.DirectionalLight1.DiffuseColor = new Vector3(0.22f, 0.25f, 0.32f);
        _fx.DirectionalLight1.SpecularColor = Vector3.Zero;
        _fx.DirectionalLight2.Enabled = true;
        _fx.DirectionalLight2.Direction = Vector3.Normalize(new Vector3(0, -0.3f, -1f));
        _fx.DirectionalLight2.DiffuseColor = new Vector3(0.16f, 0.13f, 0.14f);
        _fx.DirectionalLight2.SpecularColor = Vector3.Zero;
        _strokeDrawer = new CreamStrokeDrawer(gd);
        _applyMaterial = ApplyCream;
    }

    /// <summary>Cream is glossy: a soft, broad highlight from the key light on top of its usual material.</summary>
    private void ApplyCream(E.Material m)
    {
        ApplyMaterial(m);
        float smooth = Math.Clamp(m.Smoothness ?? 0.6f, 0, 1);
        _fx.SpecularColor = new Vector3(0.32f + 0.18f * smooth);
        _fx.SpecularPower = 14 + 18 * smooth;
    }

    public static Matrix ToXna(N.Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public static Matrix ViewOf(N.Matrix4x4 cameraWorld)
    {
        N.Matrix4x4.Invert(cameraWorld, out var inv);
        return ToXna(inv) * FlipZ;
    }

    private void ApplyMaterial(E.Material m)
    {
        var c = m.Color;
        _fx.DiffuseColor = new Vector3(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));
        var e = m.Emission;
        _fx.EmissiveColor = new Vector3(Math.Clamp(e.R, 0, 1), Math.Clamp(e.G, 0, 1), Math.Clamp(e.B, 0, 1));
        float smooth = Math.Clamp(m.Smoothness ?? 0.4f, 0, 1);
        _fx.SpecularColor = m.SpecularOff ? Vector3.Zero : new Vector3(0.15f + 0.35f * smooth);
        _fx.SpecularPower = 6 + 40 * smooth;
        _fx.Alpha = 1;
    }

    private E.Scene? _groundScene;
    private E.MeshRenderer? _ground;

    /// <summary>True when the table fills the whole view, so nothing drawn before the scene (the backdrop) would show.</summary>
    public bool GroundCoversView(E.Scene scene, E.Camera cam, int width, int height)
    {
        if (!ReferenceEquals(_groundScene, scene))
        {
            _groundScene = scene;
            _ground = scene.Find("table")?.GetComponent<E.MeshRenderer>();
        }
        var g = _ground;
        if (g == null || g.Object.IsDestroyed || !g.Enabled || !g.Object.ActiveInHierarchy || g.Filter?.SharedMesh is not { } mesh) return false;
        var world = scene.Motion.WorldMatrix(g.Transform);
        var b = mesh.Bounds;
        // The table lies flat; its top and its extent on the floor, a little inside the edges.
        var lo = N.Vector3.Transform(b.Min, world);
        var hi = N.Vector3.Transform(b.Max, world);
        float top = MathF.Max(lo.Y, hi.Y), margin = 0.5f;
        float x0 = MathF.Min(lo.X, hi.X), x1 = MathF.Max(lo.X, hi.X), z0 = MathF.Min(lo.Z, hi.Z), z1 = MathF.Max(lo.Z, hi.Z);
        return E.Camera.ViewMeetsFloor(scene.Motion.WorldMatrix(cam.Transform), cam.FieldOfViewAt(width, height), width / (float)Math.Max(1, height),
            top, x0 + margin, x1 - margin, z0 + margin, z1 - margin);
    }

    /// <summary>Draws every active renderer as seen by the camera, after <paramref name="background"/> (which clears
    /// the target and may draw behind the scene). With <see cref="UseHeldFrame"/> on, the scene is drawn into the held
    /// frame, only where it changed, and put on the back buffer from there.</summary>
    public void Draw(E.Scene scene, E.Camera cam, int width, int height, Action? background = null)
    {
        DrawCalls = 0;
        Vertices = 0;
        Triangles = 0;
        _frame++;
        var cream = CreamOf(scene);
        if (_frame % 300 == 0) EvictUnused();
        var camera = scene.Motion.WorldMatrix(cam.Transform);
        _fx.View = ViewOf(camera);
        float fov = cam.FieldOfViewAt(width, height);
        _fx.Projection = Projection(fov, width, height, cam);
        Collect(scene, cream);
        if (cream != null) _strokeDrawer.Prepare(cream.Strokes, _fx, _applyMaterial);
        // The first frame goes straight onto the back buffer, without antialiasing: the held frame's multisampled
        // picture and its resolve make the driver build shaders it has not built yet (about 100 ms under a software
        // renderer) while the player waits for anything at all. From the second frame on the scene is antialiased.
        bool held = UseHeldFrame && background != null && !(_frame == 1 && FirstFrameStraight);
        if (held && DrawHeld(scene, cam, fov, width, height, background!, cream)) return;
        // Drawn the ordinary way, at the camera's own lens whatever the held frame tried.
        _fx.Projection = Projection(fov, width, height, cam);
        _lens.Forget();
        background?.Invoke();
        DrawScene(cream, null);
    }

    private static Matrix Projection(float fieldOfView, int width, int height, E.Camera cam) =>
        Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(fieldOfView), width / (float)Math.Max(1, height), cam.NearClip, cam.FarClip);

    /// <summary>Everything in the scene, in one order whether drawn whole or through the scissor into one part of the
    /// screen, so a part drawn again is the very picture a whole frame would have there. Renderers wholly outside that
    /// part are left out.</summary>
    private void DrawScene(PipedCream? cream, E.ScreenArea? part, bool sealedDrawn = false)
    {
        SceneStates(part != null);
        // The cream at rest first: it lies on top of the cake, so the cake's faces under it fail the depth test
        // before they are shaded and written. Copied from its layer already, it is not drawn again.
        if (cream != null && !sealedDrawn) _strokeDrawer.DrawSealed(_fx);
        for (int i = 0; i < _visible.Count; i++)
            if (part is not { } p || _boxes[i].Intersects(p)) DrawOne(_visible[i], ToXna(_worlds[i]));
        DrawBatches();
        if (cream != null) DrawLiveCream(cream.Strokes);
    }

    /// <summary>The scene's piped cream while its strokes are drawn, else null (then each deposit is drawn itself).</summary>
    private PipedCream? CreamOf(E.Scene scene)
    {
        if (!ReferenceEquals(_creamScene, scene))
        {
            _creamScene = scene;
            _cream = PipedCream.Of(scene);
        }
        return DrawStrokes && _cream is { Alive: true } ? _cream : null;
    }

    /// <summary>Sorts this frame's drawable renderers: batched ones into their batches, the rest into
    /// <see cref="_visible"/> with their world matrices.</summary>
    private void Collect(E.Scene scene, PipedCream? cream)
    {
        foreach (var b in _batches.Values) { b.Items.Clear(); b.Seen = 0; }
        _visible.Clear();
        _worlds.Clear();
        foreach (var r in Candidates(scene, cream))
        {
            if (!r.Enabled || r.Object.IsDestroyed || !r.Object.ActiveInHierarchy) continue;
            var mesh = r.Filter?.SharedMesh;
            if (mesh == null || mesh.Vertices.Length == 0 || r.SharedMaterials.Length == 0) continue;
            if (r.Batched)
            {
                var key = (mesh, r.SharedMaterials[0]);
                if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
                batch.Items.Add(r);
            }
            else
            {
                _visible.Add(r);
                _worlds.Add(scene.Motion.WorldMatrix(r.Transform));
            }
        }
    }

    private void DrawLiveCream(CreamStrokes strokes)
    {
        _strokeDrawer.DrawLive(strokes, _fx, _applyMaterial);
        DrawCalls += _strokeDrawer.DrawCalls;
        Triangles += _strokeDrawer.Triangles;
        Vertices += _strokeDrawer.Vertices;
    }

    private readonly List<E.MeshRenderer> _candidates = new();
    private (E.Scene? Scene, int Version, PipedCream? Cream) _candidatesOf;

    /// <summary>The scene's renderers this renderer may draw, sorted out again only when the scene's renderers change:
    /// deposits stay in the scene for the piping rules, but where the strokes draw the cream they are left out, and
    /// there are thousands of them.</summary>
    private List<E.MeshRenderer> Candidates(E.Scene scene, PipedCream? cream)
    {
        var of = (scene, scene.RenderersVersion, cream);
        if (of == _candidatesOf) return _candidates;
        _candidatesOf = of;
        _candidates.Clear();
        foreach (var r in scene.Renderers)
            if (!(cream != null && r.Batched && cream.IsDeposit(r.Object))) _candidates.Add(r);
        return _candidates;
    }

    private static readonly RasterizerState CullScissored = new() { CullMode = CullMode.CullCounterClockwiseFace, ScissorTestEnable = true };

    private void SceneStates(bool scissor)
    {
        _gd.DepthStencilState = DepthStencilState.Default;
        // Meshes face outward by (b − a) × (c − a); through the mirrored view that is the usual front,
        // so back faces are culled as the default counter-clockwise ones.
        _gd.RasterizerState = scissor ? CullScissored : RasterizerState.CullCounterClockwise;
        _gd.BlendState = BlendState.Opaque;
    }

    private long _frame;

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var b in _batches.Values) { b.VB?.Dispose(); b.IB?.Dispose(); }
        _strokeDrawer.Dispose();
        _heldFrame?.Dispose();
        _fx.Dispose();
    }
}
