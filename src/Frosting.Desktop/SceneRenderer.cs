using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Cream;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct VertexPNC : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Microsoft.Xna.Framework.Color Color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>Draws the engine's 3D scene with the built-in lit effect. The engine's world is left-handed (+z forward);
/// the conversion to the right-handed view happens once, in the view matrix.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _fx;
    private readonly Dictionary<E.Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<(E.Mesh, E.Material), Batch> _batches = new();
    private readonly List<E.MeshRenderer> _visible = new();
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Draw the game's piped cream as continuous strokes (the deposits themselves are then not drawn). Off, each
    /// deposit is drawn as its own bead, as before the strokes; the benchmark compares the two.</summary>
    public bool DrawStrokes { get; set; } = true;
    private readonly CreamStrokeDrawer _strokeDrawer;
    private readonly Action<E.Material> _applyMaterial;
    // Looked up once per scene, never per frame.
    private E.Scene? _layerScene;
    private CreamStrokeLayer? _layer;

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
        float smooth = Math.Clamp(m.GetFloat("_Smoothness", 0.6f), 0, 1);
        _fx.SpecularColor = new Vector3(0.32f + 0.18f * smooth);
        _fx.SpecularPower = 14 + 18 * smooth;
    }

    private sealed class GpuMesh
    {
        public int Version = -1;
        public long LastUsed;
        public VertexBuffer? VB;
        public IndexBuffer?[] IB = Array.Empty<IndexBuffer?>();
        public int[] Counts = Array.Empty<int>();
        public VertexPNC[] Cpu = Array.Empty<VertexPNC>();
        // The box round the vertices, in the mesh's own space.
        public Vector3 Min, Max;
        public void Dispose() { VB?.Dispose(); foreach (var i in IB) i?.Dispose(); }
    }

    private sealed class Batch
    {
        public readonly List<E.MeshRenderer> Items = new();
        public readonly List<int> Versions = new();
        public readonly List<E.MeshRenderer> Last = new();
        public DynamicVertexBuffer? VB;
        public IndexBuffer? IB;
        public VertexPNC[] Cpu = Array.Empty<VertexPNC>();
        public int BuiltCount;
        public int Capacity;
        public int Seen;
        public int MaterialVersion = -1;
        public int Kept;
        public int Uploaded;
        public readonly HashSet<(int, int, int)> Cells = new();
    }

    public static Matrix ToXna(N.Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public static Matrix ViewOf(N.Matrix4x4 cameraWorld)
    {
        N.Matrix4x4.Invert(cameraWorld, out var inv);
        return ToXna(inv) * FlipZ;
    }

    private GpuMesh Upload(E.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) _meshes[mesh] = g = new GpuMesh();
        g.LastUsed = _frame;
        if (g.Version == mesh.Version) return g;
        g.Dispose();
        g.Version = mesh.Version;
        g.Cpu = CpuVertices(mesh);
        g.Min = g.Cpu.Length == 0 ? Vector3.Zero : g.Cpu[0].Position;
        g.Max = g.Min;
        foreach (var v in g.Cpu) { g.Min = Vector3.Min(g.Min, v.Position); g.Max = Vector3.Max(g.Max, v.Position); }
        g.VB = g.Cpu.Length == 0 ? null : new VertexBuffer(_gd, VertexPNC.Declaration, g.Cpu.Length, BufferUsage.WriteOnly);
        g.VB?.SetData(g.Cpu);
        g.IB = new IndexBuffer?[mesh.SubMeshCount];
        g.Counts = new int[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            g.Counts[s] = tris.Length;
            if (tris.Length == 0) continue;
            g.IB[s] = new IndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, tris.Length, BufferUsage.WriteOnly);
            g.IB[s]!.SetData(tris);
        }
        return g;
    }

    public static VertexPNC[] CpuVertices(E.Mesh mesh)
    {
        var v = new VertexPNC[mesh.Vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = mesh.Vertices[i];
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : N.Vector3.UnitY;
            var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : E.Color.White;
            v[i].Position = new Vector3(p.X, p.Y, p.Z);
            v[i].Normal = new Vector3(n.X, n.Y, n.Z);
            v[i].Color = new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1f);
        }
        return v;
    }

    private void ApplyMaterial(E.Material m)
    {
        var c = m.Color;
        _fx.DiffuseColor = new Vector3(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));
        var e = m.Emission;
        _fx.EmissiveColor = new Vector3(Math.Clamp(e.R, 0, 1), Math.Clamp(e.G, 0, 1), Math.Clamp(e.B, 0, 1));
        float smooth = Math.Clamp(m.GetFloat("_Smoothness", 0.4f), 0, 1);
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
    /// the target and may draw behind the scene, upside down when told so). With <see cref="HoldStill"/> on, what has
    /// stood still for a while is drawn once into a held frame and copied back each frame (see
    /// <see cref="E.StillParts"/>).</summary>
    public void Draw(E.Scene scene, E.Camera cam, int width, int height, Action<bool>? background = null)
    {
        DrawCalls = 0;
        Vertices = 0;
        Triangles = 0;
        _frame++;
        if (!ReferenceEquals(_layerScene, scene))
        {
            _layerScene = scene;
            _layer = scene.Find("GameManager")?.GetComponent<CreamStrokeLayer>();
        }
        var layer = DrawStrokes && _layer != null && !_layer.Object.IsDestroyed ? _layer : null;
        if (_frame % 300 == 0) { EvictUnused(); _still.Forget(_frame); }
        var camera = scene.Motion.WorldMatrix(cam.Transform);
        _fx.View = ViewOf(camera);
        _fx.Projection = Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(cam.FieldOfViewAt(width, height)), width / (float)Math.Max(1, height),
            cam.NearClip, cam.FarClip);

        foreach (var b in _batches.Values) { b.Items.Clear(); b.Seen = 0; }
        _visible.Clear();
        _worlds.Clear();
        foreach (var r in Candidates(scene, layer != null))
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
        if (layer != null) _strokeDrawer.Prepare(layer.Strokes, _fx, _applyMaterial);

        bool held = false;
        if (HoldStill && background != null && _heldFrame == null && _frame == MakeHeldFrameAt) MakeHeldFrame(width, height);
        if (HoldStill && background != null && _heldFrame is not { Usable: false })
        {
            _still.Look(camera, cam.FieldOfViewAt(width, height), cam.NearClip, cam.FarClip, width, height, _visible,
                _worlds, _strokeDrawer.SealedVersion, _frame);
            if (_still.CameraStill) held = DrawHeld(width, height, background, layer != null);
        }
        else _still.Reset();
        if (!held)
        {
            background?.Invoke(false);
            SceneStates();
            for (int i = 0; i < _visible.Count; i++) DrawOne(_visible[i], ToXna(_worlds[i]));
            if (layer != null) _strokeDrawer.DrawSealed(_fx);
        }
        else
        {
            SceneStates();
            for (int i = 0; i < _visible.Count; i++)
                if (!_still.IsHeld(i)) DrawOne(_visible[i], ToXna(_worlds[i]));
        }
        foreach (var (key, batch) in _batches)
            if (batch.Items.Count > 0) DrawBatch(key.Item1, key.Item2, batch);
        // Forget batches nobody used this frame, so old materials are let go.
        foreach (var (k, b) in _batches)
            if (b.Items.Count == 0)
            {
                b.VB?.Dispose();
                b.IB?.Dispose();
                _batches.Remove(k);
            }
        if (layer != null)
        {
            _strokeDrawer.DrawLive(layer.Strokes, _fx, _applyMaterial);
            DrawCalls += _strokeDrawer.DrawCalls;
            Triangles += _strokeDrawer.Triangles;
            Vertices += _strokeDrawer.Vertices;
        }
    }

    private readonly List<E.MeshRenderer> _candidates = new();
    private (E.Scene? Scene, int Version, bool Strokes) _candidatesOf;

    /// <summary>The scene's renderers this renderer may draw, sorted out again only when the scene's renderers change:
    /// deposits stay in the scene for the piping rules, but where the strokes draw the cream they are left out, and
    /// there are thousands of them.</summary>
    private List<E.MeshRenderer> Candidates(E.Scene scene, bool strokes)
    {
        var of = (scene, scene.RenderersVersion, strokes);
        if (of == _candidatesOf) return _candidates;
        _candidatesOf = of;
        _candidates.Clear();
        foreach (var r in scene.Renderers)
            if (!(strokes && r.Batched && r.Object.Tag == "clone")) _candidates.Add(r);
        return _candidates;
    }

    private void SceneStates(bool upsideDown = false)
    {
        _gd.DepthStencilState = DepthStencilState.Default;
        // Meshes face outward by (b − a) × (c − a); through the mirrored view that is the usual front,
        // so back faces are culled as the default counter-clockwise ones (clockwise ones in a picture drawn upside down).
        _gd.RasterizerState = upsideDown ? RasterizerState.CullClockwise : RasterizerState.CullCounterClockwise;
        _gd.BlendState = BlendState.Opaque;
    }

    /// <summary>Puts the still part of the picture on the screen from the held frame, drawing it there first when it is
    /// out of date. False when the held frame cannot be used (the caller then draws the frame in full).</summary>
    private bool DrawHeld(int width, int height, Action<bool> background, bool strokes)
    {
        if (_heldFrame == null)
        {
            _heldFrame = HeldFrame.TryCreate(out var why);
            if (_heldFrame == null) { HoldStill = false; HeldRefusal = why; return false; }
        }
        // Copying the held frame back costs about as much as filling the screen twice, so it only pays for itself
        // when the still part is big; a plain cake is simply drawn.
        int still = strokes ? _strokeDrawer.SealedTriangles : 0;
        for (int i = 0; i < _visible.Count && still < HoldFromTriangles; i++)
            if (_still.IsHeld(i))
                foreach (int n in Upload(_visible[i].Filter!.SharedMesh!).Counts) still += n / 3;
        if (still < HoldFromTriangles) return false;
        var frame = _heldFrame;
        if (!frame.Fit(width, height, out bool made)) { HeldRefusal = frame.Refusal; return false; }
        if (made) _still.Emptied();
        if (!_still.HeldUpToDate)
        {
            frame.Begin();
            // Drawn upside down, and turned the right way up by the copy: the driver lays the window's own pixels out
            // upside down, and drawn the same way the held picture is the window's exactly, multisamples and all.
            background(true);
            SceneStates(upsideDown: true);
            var projection = _fx.Projection;
            _fx.Projection = projection * Matrix.CreateScale(1, -1, 1);
            for (int i = 0; i < _visible.Count; i++)
                if (_still.IsHeld(i)) DrawOne(_visible[i], ToXna(_worlds[i]));
            if (strokes) _strokeDrawer.DrawSealed(_fx);
            _fx.Projection = projection;
            if (!frame.End()) { HeldRefusal = frame.Refusal; _still.Reset(); return false; }
            _still.MarkDrawn();
            HeldRedraws++;
        }
        bool whole = LiveAreas(width, height, strokes);
        if (frame.CopyToScreen(whole, _liveRects)) { HeldFrames++; return true; }
        HeldRefusal = frame.Refusal;
        _still.Reset();
        return false;
    }

    /// <summary>The parts of the screen that this frame's moving parts may cover, into <see cref="_liveRects"/>: the
    /// box round each one's mesh as drawn (and round the growing cream), on the screen. True for the whole screen: when
    /// a box reaches behind the camera, or for a heap of batched deposits (they are not boxed one by one).</summary>
    private bool LiveAreas(int width, int height, bool strokes)
    {
        _liveRects.Clear();
        var viewProjection = _fx.View * _fx.Projection;
        bool whole = false;
        if (strokes && _strokeDrawer.LiveBounds(out var liveMin, out var liveMax)) whole |= !Box(liveMin, liveMax, viewProjection, width, height);
        for (int i = 0; i < _visible.Count && !whole; i++)
            if (!_still.IsHeld(i))
            {
                var g = Upload(_visible[i].Filter!.SharedMesh!);
                whole |= !Box(g.Min, g.Max, ToXna(_worlds[i]) * viewProjection, width, height);
            }
        int boxed = 0;
        foreach (var (key, b) in _batches)
        {
            if (whole || b.Items.Count == 0) continue;
            // A few (the parked cream) are boxed one by one; a heap of deposits is taken to cover everything.
            if ((boxed += b.Items.Count) > 16) { whole = true; break; }
            var g = Upload(key.Item1);
            foreach (var r in b.Items) whole |= !Box(g.Min, g.Max, ToXna(r.Transform.WorldMatrix) * viewProjection, width, height);
        }
        return whole;
    }

    private readonly List<Rectangle> _liveRects = new();

    /// <summary>Adds the screen rectangle of a box (its part on the screen, if any); false if the box reaches behind the
    /// camera, where it has no bounded picture.</summary>
    private bool Box(Vector3 min, Vector3 max, Matrix toClip, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(corner, toClip);
            if (clip.W < 1e-3f) return false;
            float sx = (clip.X / clip.W + 1) * 0.5f * width, sy = (1 - clip.Y / clip.W) * 0.5f * height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        // A pixel's samples reach a little past its centre; two pixels round is ample.
        int left = Math.Clamp((int)MathF.Floor(x0) - 2, 0, width), top = Math.Clamp((int)MathF.Floor(y0) - 2, 0, height);
        int right = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, width), bottom = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, height);
        if (right > left && bottom > top) _liveRects.Add(new Rectangle(left, top, right - left, bottom - top));
        return true;
    }

    /// <summary>The frame at which the held frame is made. It costs as much memory as the back buffer (about 30 MB at
    /// 1280×720 with four multisamples); made when the first cake full of cream asked for it, a few minutes in, a
    /// session's memory stepped up then. Made (and cleared, so its memory is really taken) a second in, the memory a
    /// session needs is there from its first minute.</summary>
    public const int MakeHeldFrameAt = 60;

    private void MakeHeldFrame(int width, int height)
    {
        _heldFrame = HeldFrame.TryCreate(out var why);
        if (_heldFrame == null) { HoldStill = false; HeldRefusal = why; return; }
        if (!_heldFrame.Fit(width, height, out _)) { HeldRefusal = _heldFrame.Refusal; return; }
        _heldFrame.Begin();
        _gd.Clear(Color.Transparent);
        if (!_heldFrame.End()) { HeldRefusal = _heldFrame.Refusal; return; }
        _still.Emptied();
    }

    /// <summary>The still part is held only from this many triangles on (see <see cref="DrawHeld"/>).</summary>
    public int HoldFromTriangles { get; set; } = 10_000;

    /// <summary>Keep what stands still in a held frame (the window turns this on; pictures drawn off screen do not).</summary>
    public bool HoldStill { get; set; }
    /// <summary>Frames whose still part came from the held frame, and how often that frame was drawn again.</summary>
    public int HeldFrames { get; private set; }
    public int HeldRedraws { get; private set; }
    /// <summary>Why the held frame was turned off, if it was.</summary>
    public string? HeldRefusal { get; private set; }
    private HeldFrame? _heldFrame;
    private readonly E.StillParts _still = new();
    private readonly List<N.Matrix4x4> _worlds = new();

    private void DrawOne(E.MeshRenderer r, Matrix world)
    {
        var mesh = r.Filter!.SharedMesh!;
        var g = Upload(mesh);
        if (g.VB == null) return;
        // Between physics steps, what the last step moved is drawn part-way along that move.
        _fx.World = world;
        _gd.SetVertexBuffer(g.VB);
        var mats = r.SharedMaterials;
        for (int s = 0; s < g.IB.Length; s++)
        {
            if (g.IB[s] == null) continue;
            // A sub-mesh beyond the material list takes the last material.
            ApplyMaterial(mats[Math.Min(s, mats.Length - 1)]);
            _gd.Indices = g.IB[s];
            foreach (var pass in _fx.CurrentTechnique.Passes)
            {
                pass.Apply();
                _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, g.Counts[s] / 3);
            }
            DrawCalls++;
            Triangles += g.Counts[s] / 3;
        }
        Vertices += g.Cpu.Length;
    }

    /// <summary>Many objects of one mesh and material in one draw: vertices are placed and lit on the CPU once per object
    /// and kept; new objects (a deposit per physics step) are appended without touching the others. Deposits piled into
    /// the same small cell add nothing to the picture, so only the first one in a cell is drawn.</summary>
    private void DrawBatch(E.Mesh mesh, E.Material material, Batch b)
    {
        var g = Upload(mesh);
        int per = g.Cpu.Length;
        var tris = mesh.GetTriangles(0);
        int count = b.Items.Count;
        bool prefixSame = b.BuiltCount <= count && b.MaterialVersion == material.Version;
        if (prefixSame)
            for (int i = 0; i < b.BuiltCount; i++)
                if (b.Versions[i] != b.Items[i].Transform.Version || !ReferenceEquals(b.Items[i], b.Last[i])) { prefixSame = false; break; }
        if (!prefixSame)
        {
            b.BuiltCount = 0;
            b.Kept = 0;
            b.Cells.Clear();
            b.Versions.Clear();
            b.Last.Clear();
            b.MaterialVersion = material.Version;
        }
        if (b.BuiltCount < count) AppendNew(b, g, tris, material, count);
        if (b.Kept == 0) return;
        // Deposits never move once made: their light was computed above, so the GPU only passes colours on.
        _fx.LightingEnabled = false;
        _fx.DiffuseColor = Vector3.One;
        _fx.EmissiveColor = Vector3.Zero;
        _fx.World = Matrix.Identity;
        _gd.SetVertexBuffer(b.VB);
        _gd.Indices = b.IB;
        foreach (var pass in _fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, b.Kept * tris.Length / 3);
        }
        _fx.LightingEnabled = true;
        DrawCalls++;
        Vertices += b.Kept * per;
        Triangles += b.Kept * tris.Length / 3;
    }

    /// <summary>Places and lights the objects added to the batch since the last frame, and uploads only those.</summary>
    private void AppendNew(Batch b, GpuMesh g, int[] tris, E.Material material, int count)
    {
        int per = g.Cpu.Length;
        int keptBefore = b.Kept;
        var albedo = Clamp3(material.Color);
        var glow = Clamp3(material.Emission);
        for (int k = b.BuiltCount; k < count; k++)
        {
            var t = b.Items[k].Transform;
            b.Versions.Add(t.Version);
            b.Last.Add(b.Items[k]);
            var p = t.Position;
            var cell = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!b.Cells.Add(cell)) continue;
            if (b.Kept >= b.Capacity) Grow(b, per, tris, b.Kept + 1);
            var m = ToXna(t.WorldMatrix);
            int o = b.Kept * per;
            for (int v = 0; v < per; v++)
            {
                var src = g.Cpu[v];
                var n = Vector3.Normalize(Vector3.TransformNormal(src.Normal, m));
                b.Cpu[o + v] = new VertexPNC
                {
                    Position = Vector3.Transform(src.Position, m),
                    Normal = n,
                    Color = new Microsoft.Xna.Framework.Color(Lit(n, albedo * src.Color.ToVector3(), glow)),
                };
            }
            b.Kept++;
        }
        b.BuiltCount = count;
        if (b.Kept > keptBefore)
        {
            if (b.Uploaded > keptBefore) b.Uploaded = keptBefore;
            b.VB!.SetData(b.Uploaded * per * 28, b.Cpu, b.Uploaded * per, (b.Kept - b.Uploaded) * per, 28, SetDataOptions.NoOverwrite);
            b.Uploaded = b.Kept;
        }
    }

    /// <summary>Cell edge, in world units, within which piled-up deposits are drawn once.</summary>
    public const float CellSize = 0.25f;

    private void Grow(Batch b, int per, int[] tris, int needed)
    {
        int cap = Math.Max(256, b.Capacity * 2);
        while (cap < needed) cap *= 2;
        var vb = new DynamicVertexBuffer(_gd, VertexPNC.Declaration, cap * per, BufferUsage.WriteOnly);
        var idx = new int[cap * tris.Length];
        for (int k = 0; k < cap; k++)
            for (int t = 0; t < tris.Length; t++) idx[k * tris.Length + t] = tris[t] + k * per;
        var ib = new IndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, idx.Length, BufferUsage.WriteOnly);
        ib.SetData(idx);
        b.VB?.Dispose();
        b.IB?.Dispose();
        b.VB = vb;
        b.IB = ib;
        Array.Resize(ref b.Cpu, cap * per);
        b.Capacity = cap;
        b.Uploaded = 0; // the new buffer is empty
    }

    private long _frame;

    private static Vector3 Clamp3(E.Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));

    /// <summary>The same light as the effect's: ambient plus three directional lights, diffuse only.</summary>
    private Vector3 Lit(Vector3 n, Vector3 albedo, Vector3 glow)
    {
        var light = _fx.AmbientLightColor + Diffuse(_fx.DirectionalLight0, n) + Diffuse(_fx.DirectionalLight1, n)
            + Diffuse(_fx.DirectionalLight2, n);
        return Vector3.Clamp(albedo * light + glow, Vector3.Zero, Vector3.One);
    }

    private static Vector3 Diffuse(DirectionalLight l, Vector3 n) =>
        l.Enabled ? l.DiffuseColor * MathF.Max(0, Vector3.Dot(n, -l.Direction)) : Vector3.Zero;

    /// <summary>Meshes of levels that are gone (each revealed decoration has its own) leave the GPU after a while.</summary>
    private void EvictUnused(long unusedFor = 600)
    {
        foreach (var (mesh, g) in _meshes)
            if (_frame - g.LastUsed > unusedFor)
            {
                g.Dispose();
                _meshes.Remove(mesh);
            }
    }

    /// <summary>Lets go of every mesh and cream buffer the last picture did not draw. For a renderer that draws now
    /// and then (the album's, one picture a cake): its frame count moves once a picture, so the usual eviction never
    /// came, and it held the meshes of every cake photographed, on the GPU and off it.</summary>
    public void ForgetUnused()
    {
        EvictUnused(0);
        _strokeDrawer.ForgetUnused();
    }

    public int CachedMeshes => _meshes.Count;
    /// <summary>Meshes the last picture drew.</summary>
    public int MeshesDrawnLast
    {
        get { int n = 0; foreach (var g in _meshes.Values) if (g.LastUsed == _frame) n++; return n; }
    }


    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var b in _batches.Values) { b.VB?.Dispose(); b.IB?.Dispose(); }
        _strokeDrawer.Dispose();
        _heldFrame?.Dispose();
        _fx.Dispose();
    }
}
