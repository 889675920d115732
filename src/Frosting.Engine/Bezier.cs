using System.Numerics;

namespace Frosting.Engine;

public enum PathSpace { XYZ, XY, XZ }

/// <summary>A cubic Bézier path: anchors with two control points between each pair (a, c1, c2, a, c1, c2, a, …).
/// A closed path has two more control points joining the last anchor back to the first.</summary>
public sealed class BezierPath
{
    public List<Vector3> Points { get; } = new();
    public bool IsClosed { get; set; }
    public PathSpace Space { get; set; } = PathSpace.XZ;

    public BezierPath() { }

    public BezierPath(IEnumerable<Vector3> points, bool closed, PathSpace space = PathSpace.XZ)
    {
        Points.AddRange(points);
        IsClosed = closed;
        Space = space;
        int expected = closed ? 3 * (Points.Count / 3) : 3 * ((Points.Count - 1) / 3) + 1;
        if (Points.Count < 4 || Points.Count != expected)
            throw new ArgumentException($"A {(closed ? "closed" : "open")} cubic path needs {(closed ? "3n" : "3n + 1")} points (n ≥ {(closed ? 2 : 1)}); got {Points.Count}.");
    }

    /// <summary>A smooth path through the given anchors (Catmull-Rom tangents).</summary>
    public static BezierPath Through(IReadOnlyList<Vector3> anchors, bool closed, PathSpace space = PathSpace.XZ)
    {
        if (anchors.Count < 2) throw new ArgumentException("A path needs at least two anchors.");
        var pts = new List<Vector3>();
        int n = anchors.Count;
        Vector3 A(int i) => closed ? anchors[((i % n) + n) % n] : anchors[Math.Clamp(i, 0, n - 1)];
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var p0 = A(i); var p1 = A(i + 1);
            var t0 = (A(i + 1) - A(i - 1)) / 6f;
            var t1 = (A(i + 2) - A(i)) / 6f;
            pts.Add(p0);
            pts.Add(p0 + t0);
            pts.Add(p1 - t1);
        }
        if (!closed) pts.Add(A(n - 1));
        return new BezierPath(pts, closed, space);
    }

    public int SegmentCount => IsClosed ? Points.Count / 3 : (Points.Count - 1) / 3;

    public Vector3 Evaluate(int segment, float t)
    {
        int i = segment * 3;
        var p0 = Points[i]; var p1 = Points[i + 1]; var p2 = Points[i + 2];
        var p3 = Points[(i + 3) % Points.Count];
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }
}

/// <summary>A path sampled into evenly spaced points with tangents, normals and per-point times (0 at the start,
/// 1 at the end, by distance).</summary>
public sealed class VertexPath
{
    public Vector3[] Points { get; }
    public Vector3[] Tangents { get; }
    public Vector3[] Normals { get; }
    public float[] Times { get; }
    public bool IsClosedLoop { get; }
    public PathSpace Space { get; }
    public Vector3 Up { get; }
    public float Length { get; }
    public int NumPoints => Points.Length;

    public VertexPath(BezierPath path, float spacing, Vector3? up = null)
    {
        IsClosedLoop = path.IsClosed;
        Space = path.Space;
        Up = up ?? (path.Space == PathSpace.XY ? -Vector3.UnitZ : Vector3.UnitY);

        // Dense polyline first, then resample at even spacing.
        var dense = new List<Vector3>();
        for (int s = 0; s < path.SegmentCount; s++)
            for (int k = 0; k < 64; k++) dense.Add(path.Evaluate(s, k / 64f));
        dense.Add(path.IsClosed ? path.Points[0] : path.Points[^1]);
        var cum = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        Length = cum[^1];
        spacing = MathF.Max(spacing, 1e-3f);
        int count = Math.Max(2, (int)MathF.Round(Length / spacing) + 1);
        // A closed loop does not repeat its first point at the end.
        int samples = IsClosedLoop ? count - 1 : count;
        samples = Math.Max(samples, 2);
        Points = new Vector3[samples];
        Times = new float[samples];
        int j = 0;
        for (int i = 0; i < samples; i++)
        {
            float d = Length * i / (count - 1);
            while (j < cum.Length - 2 && cum[j + 1] < d) j++;
            float segLen = cum[j + 1] - cum[j];
            float f = segLen > 0 ? (d - cum[j]) / segLen : 0;
            Points[i] = Vector3.Lerp(dense[j], dense[j + 1], f);
            Times[i] = Length > 0 ? d / Length : 0;
        }
        Tangents = new Vector3[samples];
        Normals = new Vector3[samples];
        for (int i = 0; i < samples; i++)
        {
            Vector3 prev = i > 0 ? Points[i - 1] : IsClosedLoop ? Points[^1] : Points[i];
            Vector3 next = i < samples - 1 ? Points[i + 1] : IsClosedLoop ? Points[0] : Points[i];
            var t = next - prev;
            Tangents[i] = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // Normal lies in the path's plane, to the right of travel: up × tangent.
            var nrm = Vector3.Cross(Up, Tangents[i]);
            Normals[i] = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitX;
        }
    }

    public Vector3 GetPoint(int i) => Points[i];
    public Vector3 GetTangent(int i) => Tangents[i];
    public Vector3 GetNormal(int i) => Normals[i];
}

/// <summary>Holds a Bézier path on a scene object; its points are in world space.</summary>
public sealed class PathCreator : Component
{
    private VertexPath? _vertexPath;
    public BezierPath? Bezier { get; set; }
    public float Spacing { get; set; } = 0.25f;

    protected override void OnCloned() { _vertexPath = null; }

    /// <summary>The sampled path; positions offset by the object's world position so a cloned level's path moves with it.</summary>
    public VertexPath Path
    {
        get
        {
            if (_vertexPath != null) return _vertexPath;
            if (Bezier == null) throw new SceneContractException($"\"{Object.Name}\" has a path component without a path.");
            var m = Transform.WorldMatrix;
            var world = new BezierPath(Bezier.Points.Select(p => Vector3.Transform(p, m)), Bezier.IsClosed, Bezier.Space);
            return _vertexPath = new VertexPath(world, Spacing);
        }
    }

    public void Invalidate() => _vertexPath = null;
}
