using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Cream;
using E = Frosting.Engine;

namespace Frosting.Desktop;

/// <summary>Draws a cake's continuous cream strokes. Cream is lit once on the CPU, with the scene's lights and a soft
/// highlight seen from the camera, and the GPU only passes colours on, which is the cheapest way through a software
/// renderer's vertex stage.
/// <para>Strokes that are finished and at rest (all but the newest one or two) are sealed into one shared buffer, drawn
/// in a single call: a lean copy of each (rings only where the line bends, see <see cref="CreamStroke.LeanRings"/>),
/// without the faces turned away from the camera. The strokes still growing or settling keep a buffer each, of which
/// only the range the stroke marked as changed is sent every frame.</para></summary>
public sealed partial class CreamStrokeDrawer : IDisposable
{
    private readonly GraphicsDevice _gd;

    // The sealed strokes: a prefix of the cake's list, each with the version it had (and its cream's) when sealed.
    private readonly List<CreamStroke> _sealed = new();
    private readonly List<(int Stroke, int Material)> _sealedVersions = new();
    private readonly CreamMesh _lean = new();
    private readonly List<int> _kept = new();
    // Room for a cake's cream from the start, as the gathered mesh has: growing it in steps was garbage while piping.
    private VertexPositionColor[] _sealedCpu = new VertexPositionColor[CreamMesh.StartVertices];
    private DynamicVertexBuffer? _sealedVB;
    private DynamicIndexBuffer? _sealedIB;
    private Vector3 _sealedEye;
    // Vertices of the shared buffer already on the GPU; 0 when it must be filled from the start.
    private int _sealedUploaded;

    private readonly Dictionary<CreamStroke, Gpu> _gpu = new();
    private readonly List<CreamStroke> _gone = new();
    private VertexPositionColor[] _scratch = new VertexPositionColor[1024];
    private long _frame;
    private Light _light;

    /// <summary>Once the camera has moved this far from where the sealed cream was lit (and its far flanks left out),
    /// it is built again (the faces buried under later cream are left out for eyes this far off too).</summary>
    public const float RelightDistance = CreamCover.EyeLeeway;

    public int Triangles { get; private set; }
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }
    /// <summary>Strokes drawn from the shared buffer this frame.</summary>
    public int SealedStrokes => _sealed.Count;

    private sealed class Gpu
    {
        public DynamicVertexBuffer? VB;
        public DynamicIndexBuffer? IB;
        public int Version = -1;
        public E.Material? Material;
        public int MaterialVersion = -1;
        public int Vertices, Indices;
        public long LastDrawn;
        // What the buffers hold, on the CPU: where the last frame drew the stroke, for the parts of the screen that change.
        public System.Numerics.Vector3[] Drawn = Array.Empty<System.Numerics.Vector3>();
        public int[] DrawnIndices = Array.Empty<int>();
        public void Dispose() { VB?.Dispose(); IB?.Dispose(); }
    }

    /// <summary>The scene's lights and one cream's surface, as the lit effect has them.</summary>
    private struct Light
    {
        public Vector3 Eye, Ambient, Albedo, Glow, Specular;
        public float Power;
        public Vector3 D0, D1, D2, C0, C1, C2, S0, S1, S2;
    }

    public CreamStrokeDrawer(GraphicsDevice gd) => _gd = gd;

    /// <summary>Brings the sealed buffer up to date for this frame, before any drawing; the scene's lit effect has its
    /// view and projection set, and <paramref name="apply"/> sets a stroke's material on it (read back, for the light).</summary>
    public void Prepare(CreamStrokes strokes, BasicEffect fx, Action<E.Material> apply)
    {
        _frame++;
        Triangles = 0;
        DrawCalls = 0;
        Vertices = 0;
        var camera = Matrix.Invert(fx.View);
        _eye = camera.Translation;
        _look = camera.Forward;
        _strokes = strokes;
        Seal(strokes.Strokes, strokes.Live, fx, apply, _eye);
    }

    // The strokes and the eye of this frame, from Prepare.
    private CreamStrokes? _strokes;
    private Vector3 _eye, _look;

    /// <summary>Triangles in the shared buffer.</summary>
    public int SealedTriangles => _lean.IndexCount / 3;

    /// <summary>Changes whenever the sealed cream would draw differently.</summary>
    public int SealedVersion { get; private set; }

    /// <summary>The version the sealed cream had before strokes were last added to it without changing what was sealed
    /// already (-1 when it last started over); <see cref="SealedAdded"/> is the box round what was added then.</summary>
    public int SealedAddedTo { get; private set; } = -1;
    public (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) SealedAdded { get; private set; }
    /// <summary>The box round all the sealed cream (empty, min over max, when there is none).</summary>
    public (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) SealedBounds { get; private set; } =
        (new System.Numerics.Vector3(float.MaxValue), new System.Numerics.Vector3(float.MinValue));

    /// <summary>Draws the sealed cream (the effect is left unlit).</summary>
    public void DrawSealed(BasicEffect fx)
    {
        Unlit(fx);
        if (_lean.IndexCount > 0)
        {
            // Drawn newest first, so where two faces lie at one depth the first drawn must keep it: the newer cream
            // wins the tie, as it did when it was drawn last.
            var depth = _gd.DepthStencilState;
            _gd.DepthStencilState = FirstWins;
            DrawBuffers(_sealedVB!, _sealedIB!, _lean.IndexCount / 3, fx, _lean.VertexCount, _sealedIB!.IndexCount - _lean.IndexCount);
            _gd.DepthStencilState = depth;
        }
        fx.LightingEnabled = true;
    }

    /// <summary>Draws the strokes not sealed yet: growing or settling.</summary>
    public void DrawLive(CreamStrokes strokes, BasicEffect fx, Action<E.Material> apply)
    {
        var eye = _eye;
        var list = strokes.Strokes;
        for (int i = _sealed.Count; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IndexCount == 0 || s.Material == null) continue;
            if (!_gpu.TryGetValue(s, out var g)) _gpu[s] = g = NewGpu();
            Upload(s, g, fx, apply, eye);
            Unlit(fx);
            DrawBuffers(g.VB!, g.IB!, s.IndexCount / 3, fx, s.VertexCount);
            g.LastDrawn = _frame;
        }
        fx.LightingEnabled = true;
        // Buffers of strokes now sealed or cleared away are let go once unused for a while.
        if (_frame % 300 == 0) Evict(300);
    }

    /// <summary>Lets go of the buffers of strokes the last frame did not draw, for a drawer that draws now and then
    /// (the album's): its frames are pictures, so the usual wait would never end.</summary>
    public void ForgetUnused() => Evict(0);

    private Gpu NewGpu()
    {
        if (_spare.Count == 0) return new Gpu();
        var g = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return g;
    }

    private void Evict(long unusedFor)
    {
        foreach (var (s, g) in _gpu) if (_frame - g.LastDrawn > unusedFor) _gone.Add(s);
        foreach (var s in _gone) Retire(s);
        _gone.Clear();
    }

    /// <summary>Colours are already lit: the effect passes them on.</summary>
    private static void Unlit(BasicEffect fx)
    {
        fx.LightingEnabled = false;
        fx.DiffuseColor = Vector3.One;
        fx.EmissiveColor = Vector3.Zero;
        fx.Alpha = 1;
        fx.World = Matrix.Identity;
    }

    private void DrawBuffers(VertexBuffer vb, IndexBuffer ib, int triangles, BasicEffect fx, int vertices, int startIndex = 0)
    {
        _gd.SetVertexBuffer(vb);
        _gd.Indices = ib;
        foreach (var pass in fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, startIndex, triangles);
        }
        DrawCalls++;
        Triangles += triangles;
        Vertices += vertices;
    }

    /// <summary>Keeps the sealed prefix true to the strokes (starting over for a cleared cake, changed cream or a camera
    /// that moved on) and appends the strokes that have come to rest since.</summary>
    private void Seal(IReadOnlyList<CreamStroke> list, CreamStroke? live, BasicEffect fx, Action<E.Material> apply, Vector3 eye)
    {
        bool valid = _sealed.Count <= list.Count && Vector3.Distance(eye, _sealedEye) <= RelightDistance;
        for (int i = 0; valid && i < _sealed.Count; i++)
        {
            var s = list[i];
            valid = ReferenceEquals(s, _sealed[i]) && s.Version == _sealedVersions[i].Stroke
                && (s.Material?.Version ?? -1) == _sealedVersions[i].Material;
        }
        int count = valid ? _sealed.Count : 0;
        while (count < list.Count && !ReferenceEquals(list[count], live) && list[count].Finished && !list[count].Settling) count++;
        if (valid && count == _sealed.Count) return;
        SealedAddedTo = valid ? SealedVersion : -1;
        SealedVersion++;
        if (!valid)
        {
            _sealed.Clear();
            _sealedVersions.Clear();
            _lean.Clear();
            _cover.Clear();
            SealedBounds = (new System.Numerics.Vector3(float.MaxValue), new System.Numerics.Vector3(float.MinValue));
            BuriedFaces = 0;
            _sealedUploaded = 0;
            _sealedEye = eye;
            _sealedLook = _look;
        }
        // Everything coming to rest now is in the cover before any of it is copied, so older cream under newer is left out.
        for (int i = _sealed.Count; DropBuried && i < count; i++)
            if (list[i] is { Material: not null, IndexCount: > 0 } covered) _cover.Add(covered);
        // Only the strokes that came to rest since are added; what is sealed already stays as it is.
        int v0 = _lean.VertexCount, i0 = _lean.IndexCount;
        var addedMin = new System.Numerics.Vector3(float.MaxValue);
        var addedMax = new System.Numerics.Vector3(float.MinValue);
        for (int i = _sealed.Count; i < count; i++)
        {
            var s = list[i];
            _sealed.Add(s);
            _sealedVersions.Add((s.Version, s.Material?.Version ?? -1));
            if (s.Material == null || s.IndexCount == 0) continue;
            int from = _lean.VertexCount, fromIndex = _lean.IndexCount;
            var at = new System.Numerics.Vector3(_sealedEye.X, _sealedEye.Y, _sealedEye.Z);
            s.AppendLean(_lean, _kept, at);
            LeaveOutBuried(fromIndex, at);
            LightFor(s.Material, fx, apply, _sealedEye);
            if (_sealedCpu.Length < _lean.VertexCount) Array.Resize(ref _sealedCpu, Math.Max(_lean.VertexCount, _sealedCpu.Length * 2));
            for (int v = from; v < _lean.VertexCount; v++)
            {
                addedMin = System.Numerics.Vector3.Min(addedMin, _lean.Positions[v]);
                addedMax = System.Numerics.Vector3.Max(addedMax, _lean.Positions[v]);
                var p = ToXna(_lean.Positions[v]);
                _sealedCpu[v] = new VertexPositionColor(p, Shade(ToXna(_lean.Normals[v]), p, _lean.Colors[v]));
            }
        }
        SealedAdded = (addedMin, addedMax);
        SealedBounds = (System.Numerics.Vector3.Min(SealedBounds.Min, addedMin), System.Numerics.Vector3.Max(SealedBounds.Max, addedMax));
        if (_lean.IndexCount > 0) UploadSealed(v0, i0);
    }

    /// <summary>Puts the sealed buffer's vertices and indices from <paramref name="v0"/> and <paramref name="i0"/> on the
    /// GPU (all of them into new buffers when it has outgrown them).</summary>
    private void UploadSealed(int v0, int i0)
    {
        if (_sealedVB == null || _sealedVB.VertexCount < _lean.VertexCount || _sealedIB!.IndexCount < _lean.IndexCount)
        {
            // Grown past the buffers: new ones, twice the room, filled from the start.
            _sealedVB?.Dispose();
            _sealedIB?.Dispose();
            _sealedVB = new DynamicVertexBuffer(_gd, VertexPositionColor.VertexDeclaration, Math.Max(4096, 2 * _lean.VertexCount), BufferUsage.WriteOnly);
            _sealedIB = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, Math.Max(16384, 2 * _lean.IndexCount), BufferUsage.WriteOnly);
            _sealedUploaded = 0;
        }
        if (_sealedUploaded == 0) { v0 = 0; i0 = 0; }
        var how = v0 == 0 ? SetDataOptions.Discard : SetDataOptions.NoOverwrite;
        const int stride = 16;
        _sealedVB.SetData(v0 * stride, _sealedCpu, v0, _lean.VertexCount - v0, stride, how);
        // Newest first: the buffer is filled from its end backwards, face by face, so what was laid last (on top) is
        // drawn first and the cream it hides fails the depth test before it is shaded and written.
        int n = Reverse(_lean.Indices, i0, _lean.IndexCount);
        _sealedIB!.SetData((_sealedIB.IndexCount - _lean.IndexCount) * sizeof(int), _reversed, 0, n, how);
        _sealedUploaded = _lean.VertexCount;
    }

    private void Upload(CreamStroke s, Gpu g, BasicEffect fx, Action<E.Material> apply, Vector3 eye)
    {
        bool fresh = g.VB == null || g.VB.VertexCount < s.Positions.Length || g.IB!.IndexCount < s.Indices.Length;
        if (fresh)
        {
            Refit(g, s.Positions.Length, s.Indices.Length);
            g.Vertices = g.Indices = 0;
        }
        // Another cream, or the same cream recoloured: every vertex is lit again.
        if (!ReferenceEquals(g.Material, s.Material) || g.MaterialVersion != s.Material!.Version)
        {
            g.Material = s.Material;
            g.MaterialVersion = s.Material!.Version;
            g.Vertices = 0;
        }
        if (g.Version == s.Version && g.Vertices == s.VertexCount && !fresh) return;
        // From the first changed entry, or from where this copy stopped if it is behind (a new buffer, a reused stroke).
        int v0 = Math.Min(s.DirtyVertexStart, g.Vertices), n = s.VertexCount - v0;
        if (n > 0)
        {
            LightFor(s.Material, fx, apply, eye);
            if (_scratch.Length < n) Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
            for (int i = 0; i < n; i++)
            {
                var p = ToXna(s.Positions[v0 + i]);
                _scratch[i] = new VertexPositionColor(p, Shade(ToXna(s.Normals[v0 + i]), p, s.Colors[v0 + i]));
            }
            g.VB!.SetData(v0 * 16, _scratch, 0, n, 16, SetDataOptions.NoOverwrite);
        }
        int i0 = Math.Min(s.DirtyIndexStart, g.Indices), ni = s.IndexCount - i0;
        if (ni > 0) g.IB!.SetData(i0 * sizeof(int), s.Indices, i0, ni, SetDataOptions.NoOverwrite);
        // The CPU copies follow what was sent: only the changed entries, into copies with room for the whole stroke.
        if (n > 0 || ni > 0) FitCopies(g, s.VertexCount, s.IndexCount);
        if (n > 0) Array.Copy(s.Positions, v0, g.Drawn, v0, n);
        if (ni > 0) Array.Copy(s.Indices, i0, g.DrawnIndices, i0, ni);
        g.Vertices = s.VertexCount;
        g.Indices = s.IndexCount;
        g.Version = s.Version;
        s.ClearDirty();
    }

    /// <summary>Reads one cream's surface and the scene's lights off the effect.</summary>
    private void LightFor(E.Material material, BasicEffect fx, Action<E.Material> apply, Vector3 eye)
    {
        apply(material);
        _light = new Light
        {
            Eye = eye,
            Ambient = fx.AmbientLightColor,
            Albedo = fx.DiffuseColor,
            Glow = fx.EmissiveColor,
            Specular = fx.SpecularColor,
            Power = fx.SpecularPower,
            D0 = fx.DirectionalLight0.Enabled ? fx.DirectionalLight0.Direction : Vector3.Zero,
            D1 = fx.DirectionalLight1.Enabled ? fx.DirectionalLight1.Direction : Vector3.Zero,
            D2 = fx.DirectionalLight2.Enabled ? fx.DirectionalLight2.Direction : Vector3.Zero,
            C0 = fx.DirectionalLight0.DiffuseColor,
            C1 = fx.DirectionalLight1.DiffuseColor,
            C2 = fx.DirectionalLight2.DiffuseColor,
            S0 = fx.DirectionalLight0.SpecularColor,
            S1 = fx.DirectionalLight1.SpecularColor,
            S2 = fx.DirectionalLight2.SpecularColor,
        };
    }

    /// <summary>The lit effect's light at one vertex: ambient and three directional lights on the cream's colour (shaded
    /// where it meets the cake and down in its grooves), plus a soft sheen toward the eye. A bright cream under the full
    /// light would run past the top of the range and come out flat, ridges and beads and all, so the light is eased
    /// into range instead of cut off: the shape still shows on the brightest colours.</summary>
    private Color Shade(Vector3 n, Vector3 p, E.Color tint)
    {
        ref readonly var l = ref _light;
        var toEye = l.Eye - p;
        toEye = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
        var diffuse = l.Ambient;
        var shine = Vector3.Zero;
        Add(l.D0, l.C0, l.S0, ref diffuse, ref shine, n, toEye, l.Power);
        Add(l.D1, l.C1, l.S1, ref diffuse, ref shine, n, toEye, l.Power);
        Add(l.D2, l.C2, l.S2, ref diffuse, ref shine, n, toEye, l.Power);
        var vc = new Vector3(Math.Clamp(tint.R, 0, 1), Math.Clamp(tint.G, 0, 1), Math.Clamp(tint.B, 0, 1));
        var lit = new Vector3(Ease(diffuse.X), Ease(diffuse.Y), Ease(diffuse.Z));
        // A faint sheen along the flanks that turn away from the eye outlines each bead and ridge.
        float facing = Math.Clamp(Vector3.Dot(n, toEye), 0, 1);
        float rim = RimSheen * (1 - facing) * (1 - facing) * (1 - facing);
        var c = vc * l.Albedo * lit + l.Glow + shine * l.Specular + new Vector3(rim);
        return new Color(Vector3.Clamp(c, Vector3.Zero, Vector3.One));
    }

    /// <summary>Light up to this much is passed on as it is; more is eased toward full, never past it.</summary>
    public const float LightKnee = 0.6f;
    /// <summary>How bright the sheen is on a flank seen edge-on.</summary>
    public const float RimSheen = 0.16f;
    /// <summary>Share of the highlight spread in a broad, soft lobe round the sharp one.</summary>
    public const float BroadSheen = 0.3f;

    public static float Ease(float light) =>
        light <= LightKnee ? light : LightKnee + (1 - LightKnee) * (1 - MathF.Exp(-(light - LightKnee) / (1 - LightKnee)));

    private static void Add(Vector3 dir, Vector3 colour, Vector3 specular, ref Vector3 diffuse, ref Vector3 shine, Vector3 n, Vector3 toEye, float power)
    {
        if (dir == Vector3.Zero) return;
        float dl = Vector3.Dot(n, -dir);
        if (dl <= 0) return;
        diffuse += colour * dl;
        if (specular == Vector3.Zero) return;
        var h = toEye - dir;
        if (h.LengthSquared() < 1e-12f) return;
        float dh = Vector3.Dot(Vector3.Normalize(h), n);
        // A sharp highlight with a soft, broad one round it: cream has a sheen, not a mirror's glint.
        if (dh > 0) shine += specular * (MathF.Pow(dh, power) + BroadSheen * MathF.Pow(dh, power * 0.2f));
    }

    private static Vector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public void Dispose()
    {
        foreach (var g in _gpu.Values) g.Dispose();
        _gpu.Clear();
        foreach (var g in _spare) g.Dispose();
        _spare.Clear();
        _sealedVB?.Dispose();
        _sealedIB?.Dispose();
    }
}
