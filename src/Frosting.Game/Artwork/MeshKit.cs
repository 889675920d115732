using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Artwork;

/// <summary>Builds meshes from parts, each part with its own colour (kept per vertex) and placement.</summary>
public sealed class MeshKit
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public Mesh ToMesh(string name)
    {
        FixWinding();
        // Colours that are all white and texture coordinates that are all zero say nothing (a mesh without colours is
        // drawn white, and nothing is textured), so they are left out: a three-tier cake's beads alone are 11,000
        // vertices, and every cake keeps its meshes while it is played.
        var m = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UV = _uv.TrueForAll(uv => uv == Vector2.Zero) ? Array.Empty<Vector2>() : _uv.ToArray(),
            Colors = _c.TrueForAll(c => c == Color.White) ? null : _c.ToArray(),
        };
        m.SetTriangles(_t.ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }

    private int Add(Vector3 p, Vector3 n, Color c, Matrix4x4 m, Vector2 uv = default)
    {
        _v.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, m);
        _n.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(c);
        return _v.Count - 1;
    }

    /// <summary>Front faces are clockwise seen from outside (left-handed): (b − a) × (c − a) points out. Every triangle is
    /// turned to agree with its vertex normals, so the parts above need not care about their order.</summary>
    private void FixWinding()
    {
        for (int i = 0; i + 2 < _t.Count; i += 3)
        {
            int a = _t[i], b = _t[i + 1], c = _t[i + 2];
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) { _t[i + 1] = c; _t[i + 2] = b; }
        }
    }

    /// <summary>Front faces are clockwise seen from outside (left-handed).</summary>
    private void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>A surface of revolution about y through the (radius, height) profile, bottom to top.</summary>
    public MeshKit Lathe(IReadOnlyList<Vector2> profile, int segments, Color color, Matrix4x4? place = null, bool capBottom = false, bool capTop = false,
        Func<int, Color>? rowColour = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int rows = profile.Count;
        int start = _v.Count;
        for (int i = 0; i < rows; i++)
        {
            // Profile normal: perpendicular to the profile's local direction.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rows - 1, i + 1)];
            var d = next - prev;
            var pn = Vector2.Normalize(new Vector2(d.Y, -d.X));
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var p = new Vector3(profile[i].X * ca, profile[i].Y, profile[i].X * sa);
                var n = new Vector3(pn.X * ca, pn.Y, pn.X * sa);
                Add(p, n, rowColour?.Invoke(i) ?? color, m, new Vector2((float)s / segments, (float)i / (rows - 1)));
            }
        }
        int w = segments + 1;
        for (int i = 0; i < rows - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * w + s, b = a + 1, c = a + w, d = c + 1;
                Tri(a, c, b);
                Tri(b, c, d);
            }
        if (capTop) Cap(profile[^1], segments, color, m, up: true);
        if (capBottom) Cap(profile[0], segments, color, m, up: false);
        return this;
    }

    private void Cap(Vector2 ring, int segments, Color color, Matrix4x4 m, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = Add(new Vector3(0, ring.Y, 0), n, color, m);
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            Add(new Vector3(ring.X * MathF.Cos(a), ring.Y, ring.X * MathF.Sin(a)), n, color, m);
        }
        for (int s = 0; s < segments; s++)
            if (up) Tri(centre, first + s + 1, first + s);
            else Tri(centre, first + s, first + s + 1);
    }

    public MeshKit Sphere(float r, int lat, int lon, Color color, Matrix4x4? place = null)
    {
        var prof = new List<Vector2>();
        for (int i = 0; i <= lat; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / lat;
            prof.Add(new Vector2(MathF.Max(1e-4f, r * MathF.Cos(a)), r * MathF.Sin(a)));
        }
        return Lathe(prof, lon, color, place);
    }

    public MeshKit Torus(float major, float minor, int seg, int sides, Color color, Matrix4x4? place = null)
    {
        var prof = new List<Vector2>();
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI / 2 - MathF.Tau * i / sides;
            prof.Add(new Vector2(major + minor * MathF.Cos(a), minor * MathF.Sin(a)));
        }
        return Lathe(prof, seg, color, place);
    }

    public MeshKit Cylinder(float r, float h, int seg, Color color, Matrix4x4? place = null, bool caps = true) =>
        Lathe(new[] { new Vector2(r, 0), new Vector2(r, h) }, seg, color, place, caps, caps);

    public MeshKit Cone(float r, float h, int seg, Color color, Matrix4x4? place = null) =>
        Lathe(new[] { new Vector2(r, 0), new Vector2(0.001f, h) }, seg, color, place, capBottom: true);

    public MeshKit Box(Vector3 size, Color color, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size / 2;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var uu = u * h; var vv = v * h;
            int a = Add(c - uu - vv, n, color, m), b = Add(c + uu - vv, n, color, m), d = Add(c + uu + vv, n, color, m), e = Add(c - uu + vv, n, color, m);
            Tri(a, d, b);
            Tri(a, e, d);
        }
        return this;
    }

    /// <summary>A prism over a closed outline (x, z), with a rounded top edge; the top cap fans from the centre.</summary>
    public MeshKit Extrude(IReadOnlyList<Vector2> outline, float bottom, float top, float bevel, Color color, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int n = outline.Count;
        var centre = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / n;
        // Outward normals per vertex (average of the two edges).
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = outline[(i - 1 + n) % n]; var b = outline[i]; var c = outline[(i + 1) % n];
            var e1 = Vector2.Normalize(b - a); var e2 = Vector2.Normalize(c - b);
            var nn = new Vector2(e1.Y, -e1.X) + new Vector2(e2.Y, -e2.X);
            if (Vector2.Dot(nn, b - centre) < 0) nn = -nn;
            normals[i] = nn.LengthSquared() > 0 ? Vector2.Normalize(nn) : Vector2.UnitX;
        }
        // Rings: bottom, below bevel, bevel mid, top edge (inset).
        var rings = new (float Inset, float Y, float Up)[] { (0, bottom, 0), (0, top - bevel, 0), (bevel * 0.3f, top - bevel * 0.3f, 0.6f), (bevel, top, 1f) };
        int start = _v.Count;
        foreach (var (inset, y, up) in rings)
            for (int i = 0; i <= n; i++)
            {
                var p = outline[i % n] - normals[i % n] * inset;
                var nrm = Vector3.Normalize(new Vector3(normals[i % n].X * (1 - up * 0.8f), up, normals[i % n].Y * (1 - up * 0.8f)));
                Add(new Vector3(p.X, y, p.Y), nrm, color, m);
            }
        int w = n + 1;
        for (int r = 0; r < rings.Length - 1; r++)
            for (int i = 0; i < n; i++)
            {
                int a = start + r * w + i, b = a + 1, c = a + w, d = c + 1;
                // Outline runs counter-clockwise seen from above: wind for outward faces.
                Tri(a, b, c);
                Tri(b, d, c);
            }
        int ctr = Add(new Vector3(centre.X, top, centre.Y), Vector3.UnitY, color, m);
        int ringStart = _v.Count;
        for (int i = 0; i <= n; i++)
        {
            var p = outline[i % n] - normals[i % n] * bevel;
            Add(new Vector3(p.X, top, p.Y), Vector3.UnitY, color, m);
        }
        for (int i = 0; i < n; i++) Tri(ctr, ringStart + i + 1, ringStart + i);
        return this;
    }

    /// <summary>Flat discs laid on a polyline (the stencil's dotted outline).</summary>
    public MeshKit Dots(IEnumerable<Vector3> centres, float r, Color color, int seg = 8)
    {
        foreach (var p in centres)
        {
            int c = Add(p, Vector3.UnitY, color, Matrix4x4.Identity);
            int first = _v.Count;
            for (int s = 0; s < seg; s++)
            {
                float a = s * MathF.Tau / seg;
                Add(p + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)), Vector3.UnitY, color, Matrix4x4.Identity);
            }
            for (int s = 0; s < seg; s++) Tri(c, first + (s + 1) % seg, first + s);
        }
        return this;
    }

    /// <summary>A flat checkered cloth on y = <paramref name="y"/>, centred on the origin.</summary>
    public MeshKit Checker(int cells, float cell, float y, Color a, Color b)
    {
        float half = cells * cell / 2;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                var c = (i + j) % 2 == 0 ? a : b;
                float x0 = -half + i * cell, z0 = -half + j * cell;
                int v0 = Add(new Vector3(x0, y, z0), Vector3.UnitY, c, Matrix4x4.Identity);
                int v1 = Add(new Vector3(x0 + cell, y, z0), Vector3.UnitY, c, Matrix4x4.Identity);
                int v2 = Add(new Vector3(x0 + cell, y, z0 + cell), Vector3.UnitY, c, Matrix4x4.Identity);
                int v3 = Add(new Vector3(x0, y, z0 + cell), Vector3.UnitY, c, Matrix4x4.Identity);
                Tri(v0, v2, v1);
                Tri(v0, v3, v2);
            }
        return this;
    }

    /// <summary>Rotates every vertex so far (for models whose object carries a fixed rotation).</summary>
    public MeshKit Bake(Quaternion q)
    {
        for (int i = 0; i < _v.Count; i++)
        {
            _v[i] = Vector3.Transform(_v[i], q);
            _n[i] = Vector3.Transform(_n[i], q);
        }
        return this;
    }

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);
    public static Matrix4x4 Scaled(float sx, float sy, float sz, Vector3 at) => Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(at);
}
