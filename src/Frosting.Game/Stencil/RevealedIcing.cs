using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Judging;

namespace Frosting.Game.Stencil;

/// <summary>Sits on a sticker's decoration and makes the revealed icing show the piping: the band is kept where the
/// player's cream covered the nozzle's line and left out where the line stayed bare. Cream piped off the line has no
/// band under it, so the spatula's pass takes it away. The band itself is built as always; this keeps its own copy with
/// the bare stretches cut out and shows that, building it again whenever the band or the coverage changes.</summary>
public sealed class RevealedIcing : Behaviour
{
    /// <summary>How far from the line a piece of the band may lie and still be judged by it: the band's width with room
    /// to spare, but under the distance between two neighbouring lines on one cake.</summary>
    public const float Near = 0.9f;

    public PipingJudge judge = null!;
    public int nozzle;

    [NotCloned] private Mesh? _source, _shown;
    [NotCloned] private int _sourceVersion = -1, _revision = -1;

    /// <summary>The band as built, before the bare stretches are cut out; null until it is built.</summary>
    public Mesh? Band => _source;

    /// <summary>Puts the mask on a decoration that is about to be revealed (once; later calls only point it at the
    /// nozzle again).</summary>
    public static RevealedIcing On(SceneObject decoration, PipingJudge judge, int nozzle)
    {
        var mask = decoration.GetComponent<RevealedIcing>() ?? decoration.AddComponent<RevealedIcing>();
        mask.judge = judge;
        mask.nozzle = nozzle;
        return mask;
    }

    // Both run after the band's own start (this is added after it), so the first frame drawn already shows the gaps.
    public override void Start() => Refresh();
    public override void Update() => Refresh();

    private void Refresh()
    {
        var filter = Object.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (filter == null || mesh == null || judge == null || nozzle < 0 || nozzle >= judge.guides.Count) return;
        var meter = judge.Meter(nozzle);
        if (mesh != _shown) { _source = mesh; _sourceVersion = -1; }
        if (_source == null) return;
        if (_source.Version == _sourceVersion && meter.Revision == _revision) return;
        _shown = Cut(_source, meter, judge.Transform, _shown);
        _sourceVersion = _source.Version;
        _revision = meter.Revision;
        filter.SharedMesh = _shown;
    }

    /// <summary>A copy of <paramref name="band"/> (world points) keeping only the triangles over covered stretches of
    /// the meter's line (points on the cake top in <paramref name="cake"/>'s space).</summary>
    public static Mesh Cut(Mesh band, StrokeMeter meter, Transform cake, Mesh? into = null)
    {
        var m = into ?? new Mesh();
        m.Name = band.Name + " as piped";
        var v = band.Vertices;
        m.Clear();
        m.Vertices = v;
        m.Normals = band.Normals;
        m.UV = band.UV;
        m.Colors = band.Colors;
        m.SubMeshCount = band.SubMeshCount;
        var kept = new List<int>();
        for (int s = 0; s < band.SubMeshCount; s++)
        {
            kept.Clear();
            var tris = band.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if (a >= v.Length || b >= v.Length || c >= v.Length) continue;
                var local = cake.InverseTransformPoint((v[a] + v[b] + v[c]) / 3);
                int near = meter.Nearest(new Vector2(local.X, local.Z), Near);
                // A piece far from the line (none should be) is kept: only the line's own stretches can be bare.
                if (near >= 0 && !meter.Covered(near)) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            m.SetTriangles(kept.ToArray(), s);
        }
        m.RecalculateBounds();
        return m;
    }
}
