using System.Numerics;

namespace Frosting.Engine;

/// <summary>A part of the screen in pixels from the top left.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Size => (long)Width * Height;
    public bool Intersects(ScreenArea o) => o.X < Right && X < o.Right && o.Y < Bottom && Y < o.Bottom;
    /// <summary>Where both lie; empty (no width or height) where they do not meet.</summary>
    public static ScreenArea Intersect(ScreenArea a, ScreenArea b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        return new ScreenArea(x, y, Math.Max(0, Math.Min(a.Right, b.Right) - x), Math.Max(0, Math.Min(a.Bottom, b.Bottom) - y));
    }
    public static ScreenArea Union(ScreenArea a, ScreenArea b)
    {
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new ScreenArea(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}


/// <summary>Which parts of the screen changed since the last frame drawn onto the kept canvas: round each renderer that
/// moved, changed its mesh or materials, appeared or went away, the box where it was and the box where it is now, plus
/// any boxes added by hand (the growing cream). The whole screen when the view changed, a box reaches behind the camera,
/// or the changes cover most of the screen. Only those parts are drawn again; the rest of the canvas already shows
/// them.</summary>
public sealed class ScreenChanges
{
    private sealed class Track
    {
        public Matrix4x4 World;
        public Mesh? Mesh;
        public int MeshVersion;
        public Vector3 Min, Max;
        public Material[] Materials = Array.Empty<Material>();
        public int[] MaterialVersions = Array.Empty<int>();
        public long Seen;
    }

    /// <summary>At most this many areas are drawn again separately (each one draws the scene through its scissor).</summary>
    public const int MaxAreas = 3;
    /// <summary>Past this share of the screen, drawing the whole frame costs no more than drawing the parts.</summary>
    public const float WholeShare = 0.6f;

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(StartTracks);
    private readonly List<MeshRenderer> _gone = new(StartTracks);
    // Tracks of renderers let go, for the next ones to appear: piping brings renderers into view and takes them away
    // all the time (the guides, the nozzle's parts), and a track is the size of a matrix and more. The first ones are
    // made with the tracker, each with room for one material, so a nozzle's guides coming into view make none.
    private readonly Stack<Track> _spareTracks = new(SpareTracks);
    private const int SpareTracks = 64;
    // Room for the renderers a cake and its nozzles show at once, so the first cakes grow no table.
    private const int StartTracks = 256;

    public ScreenChanges()
    {
        for (int i = 0; i < SpareTracks; i++)
            _spareTracks.Push(new Track { Materials = new Material[1], MaterialVersions = new int[1] });
    }
    private readonly List<ScreenArea> _areas = new();
    private Matrix4x4 _toClip;
    private int _width, _height;
    private long _frame;

    /// <summary>The whole screen has to be drawn this frame.</summary>
    public bool Whole { get; private set; }
    /// <summary>The parts to draw again (pixels from the top left), when not <see cref="Whole"/>; none when nothing changed.</summary>
    public IReadOnlyList<ScreenArea> Areas => _areasView ??= new ListView<ScreenArea>(_areas);
    private ListView<ScreenArea>? _areasView;

    /// <summary>Starts a frame seen through <paramref name="toClip"/> on a screen of this size; <paramref name="whole"/>
    /// when the canvas cannot be kept (a new view, a new canvas, something drawn the tracker cannot box).</summary>
    public void Begin(in Matrix4x4 toClip, int width, int height, bool whole)
    {
        _frame++;
        _toClip = toClip;
        _width = width;
        _height = height;
        _areas.Clear();
        Whole = whole;
    }

    /// <summary>The canvas has to be drawn whole this frame.</summary>
    public void MarkWhole() => Whole = true;

    /// <summary>Takes in one renderer as drawn this frame: its pose and its mesh's box in its own space.</summary>
    public void Look(MeshRenderer r, in Matrix4x4 world, Vector3 meshMin, Vector3 meshMax)
    {
        var mesh = r.Filter?.SharedMesh;
        var materials = r.SharedMaterials;
        if (!_tracks.TryGetValue(r, out var t))
        {
            _tracks[r] = t = _spareTracks.Count > 0 ? _spareTracks.Pop() : new Track();
            Keep(t, world, mesh, meshMin, meshMax, materials);
            if (!Whole) Add(meshMin, meshMax, world);
        }
        else if (!Same(t, world, mesh, materials))
        {
            // Where it was drawn (if it was drawn last frame) and where it is now.
            if (!Whole && t.Seen == _frame - 1) Add(t.Min, t.Max, t.World);
            Keep(t, world, mesh, meshMin, meshMax, materials);
            if (!Whole) Add(meshMin, meshMax, world);
        }
        else if (t.Seen != _frame - 1 && !Whole) Add(meshMin, meshMax, world);
        t.Seen = _frame;
    }

    /// <summary>Adds a changed box in world space.</summary>
    public void Add(Vector3 min, Vector3 max) => Add(min, max, Matrix4x4.Identity);

    /// <summary>Ends the frame: what was drawn last frame and not now leaves its box; the areas are merged.</summary>
    public void End()
    {
        foreach (var (r, t) in _tracks)
        {
            if (t.Seen == _frame) continue;
            if (t.Seen == _frame - 1 && !Whole) Add(t.Min, t.Max, t.World);
            // Not drawn for a while: its object is gone or hidden, and it is let go.
            if (_frame - t.Seen > 300) _gone.Add(r);
        }
        foreach (var r in _gone)
        {
            if (_tracks.Remove(r, out var t) && _spareTracks.Count < SpareTracks)
            {
                // Its materials are let go; the arrays holding them are kept for a renderer with as many.
                Array.Clear(t.Materials);
                t.Mesh = null;
                _spareTracks.Push(t);
            }
        }
        _gone.Clear();
        if (Whole) { _areas.Clear(); return; }
        Merge();
        long area = 0;
        foreach (var a in _areas) area += a.Size;
        if (area > WholeShare * _width * _height) { Whole = true; _areas.Clear(); }
    }

    private void Add(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        if (Whole) return;
        if (!Project(min, max, world, out var box)) { MarkWhole(); return; }
        if (box.Width > 0 && box.Height > 0) _areas.Add(box);
    }

    /// <summary>The screen rectangle of a box (its part on the screen, maybe empty); false if the box reaches behind
    /// the camera, where it has no bounded picture.</summary>
    public bool Project(Vector3 min, Vector3 max, in Matrix4x4 world, out ScreenArea box)
    {
        box = default;
        var toClip = world * _toClip;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1), toClip);
            if (clip.W < 1e-3f) return false;
            float sx = (clip.X / clip.W + 1) * 0.5f * _width, sy = (1 - clip.Y / clip.W) * 0.5f * _height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        // A pixel's samples reach a little past its centre; two pixels round is ample.
        int left = Math.Clamp((int)MathF.Floor(x0) - 2, 0, _width), top = Math.Clamp((int)MathF.Floor(y0) - 2, 0, _height);
        int right = Math.Clamp((int)MathF.Ceiling(x1) + 2, 0, _width), bottom = Math.Clamp((int)MathF.Ceiling(y1) + 2, 0, _height);
        box = new ScreenArea(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        return true;
    }

    /// <summary>Joins overlapping areas, then the pairs that waste least, until there are at most <see cref="MaxAreas"/>.</summary>
    private void Merge()
    {
        while (_areas.Count > 1)
        {
            int bi = -1, bj = -1;
            bool overlap = false;
            long best = long.MaxValue;
            for (int i = 0; i < _areas.Count && !overlap; i++)
                for (int j = i + 1; j < _areas.Count; j++)
                {
                    var a = _areas[i];
                    var b = _areas[j];
                    if (a.Intersects(b)) { bi = i; bj = j; overlap = true; break; }
                    var u = ScreenArea.Union(a, b);
                    long waste = u.Size - a.Size - b.Size;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            if (!overlap && _areas.Count <= MaxAreas) break;
            _areas[bi] = ScreenArea.Union(_areas[bi], _areas[bj]);
            _areas.RemoveAt(bj);
        }
    }

    private static bool Same(Track t, in Matrix4x4 world, Mesh? mesh, Material[] materials)
    {
        if (t.World != world || !ReferenceEquals(t.Mesh, mesh) || (mesh?.Version ?? -1) != t.MeshVersion) return false;
        if (t.Materials.Length != materials.Length) return false;
        for (int i = 0; i < materials.Length; i++)
            if (!ReferenceEquals(t.Materials[i], materials[i]) || t.MaterialVersions[i] != materials[i].Version) return false;
        return true;
    }

    private static void Keep(Track t, in Matrix4x4 world, Mesh? mesh, Vector3 min, Vector3 max, Material[] materials)
    {
        t.World = world;
        t.Mesh = mesh;
        t.MeshVersion = mesh?.Version ?? -1;
        t.Min = min;
        t.Max = max;
        if (t.Materials.Length != materials.Length)
        {
            t.Materials = new Material[materials.Length];
            t.MaterialVersions = new int[materials.Length];
        }
        for (int i = 0; i < materials.Length; i++)
        {
            t.Materials[i] = materials[i];
            t.MaterialVersions[i] = materials[i].Version;
        }
    }
}
