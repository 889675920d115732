using System.Numerics;

namespace Frosting.Engine;

/// <summary>Which of a frame's renderers have stood still long enough to be drawn once into the held frame instead of
/// every frame, and whether the held frame still shows exactly them. A renderer is still while its drawn pose, its mesh
/// and its materials stay the same from frame to frame; the held frame is up to date while the camera, the window's
/// size, the sealed cream and the set of still renderers are all what they were when it was drawn. A window keeps the
/// still part of its picture this way; headless runs draw nothing.</summary>
public sealed class StillParts
{
    /// <summary>Frames a renderer (and the camera) must stand still before they go into the held frame: long enough
    /// that something pausing between two moves is not drawn into it and straight out again.</summary>
    public const int StillFrames = 20;

    private sealed class Track
    {
        public Matrix4x4 World;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material[] Materials = Array.Empty<Material>();
        public int[] MaterialVersions = Array.Empty<int>();
        public int Frames;
        public long Seen;
        public bool InHeld;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new();
    private readonly List<Track> _now = new();
    private readonly List<MeshRenderer> _gone = new();
    private View _view;
    private int _cameraFrames;
    private int _stillCount;
    private bool _drawn;
    private View _drawnView;
    private int _drawnHeldVersion, _drawnCount;

    /// <summary>Everything that decides where the camera puts things on the screen.</summary>
    private readonly record struct View(Matrix4x4 Camera, float FieldOfView, float Near, float Far, int Width, int Height);

    /// <summary>The camera (and the window's size) have stood still for <see cref="StillFrames"/> frames.</summary>
    public bool CameraStill => _cameraFrames >= StillFrames;
    /// <summary>The held frame shows what is still this frame, from this camera.</summary>
    public bool HeldUpToDate { get; private set; }
    private int _heldVersion;

    /// <summary>Takes in this frame: the camera as drawn (its pose and lens) on a screen of this size, the renderers
    /// drawn (with the poses they are drawn at) and the version of whatever else the held frame shows (the sealed
    /// cream).</summary>
    public void Look(in Matrix4x4 camera, float fieldOfView, float near, float far, int width, int height,
        IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<Matrix4x4> worlds, int heldVersion, long frame)
    {
        var view = new View(camera, fieldOfView, near, far, width, height);
        if (view == _view) _cameraFrames++;
        else
        {
            _view = view;
            _cameraFrames = 0;
        }
        _heldVersion = heldVersion;
        _now.Clear();
        _stillCount = 0;
        bool allHeld = true;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_tracks.TryGetValue(r, out var t)) _tracks[r] = t = new Track { Frames = -1 };
            t.Seen = frame;
            var mesh = r.Filter?.SharedMesh;
            if (Same(t, worlds[i], mesh, r.SharedMaterials)) t.Frames++;
            else
            {
                t.World = worlds[i];
                t.Mesh = mesh;
                t.MeshVersion = mesh?.Version ?? -1;
                Keep(t, r.SharedMaterials);
                t.Frames = 0;
                // Whatever the held frame shows of it is the old look.
                t.InHeld = false;
            }
            _now.Add(t);
            if (t.Frames >= StillFrames)
            {
                _stillCount++;
                allHeld &= t.InHeld;
            }
        }
        HeldUpToDate = _drawn && allHeld && _stillCount == _drawnCount && _heldVersion == _drawnHeldVersion
            && view == _drawnView;
    }

    /// <summary>Whether the i-th renderer of this frame belongs in the held frame (it is then not drawn on its own).</summary>
    public bool IsHeld(int i) => _now[i].Frames >= StillFrames;

    /// <summary>The held frame was just drawn with this frame's still renderers.</summary>
    public void MarkDrawn()
    {
        foreach (var t in _tracks.Values) t.InHeld = false;
        foreach (var t in _now) if (t.Frames >= StillFrames) t.InHeld = true;
        _drawn = true;
        _drawnCount = _stillCount;
        _drawnHeldVersion = _heldVersion;
        _drawnView = _view;
        HeldUpToDate = true;
    }

    /// <summary>The held frame no longer shows anything (it is not in use, or could not be shown).</summary>
    public void Reset()
    {
        Emptied();
        _cameraFrames = 0;
    }

    /// <summary>The held frame was made anew (the window was resized) and shows nothing yet.</summary>
    public void Emptied()
    {
        _drawn = false;
        HeldUpToDate = false;
    }

    /// <summary>Lets go of renderers not drawn for a while (their objects are gone or hidden).</summary>
    public void Forget(long frame)
    {
        foreach (var (r, t) in _tracks) if (frame - t.Seen > 300) _gone.Add(r);
        foreach (var r in _gone) _tracks.Remove(r);
        _gone.Clear();
    }

    private static bool Same(Track t, in Matrix4x4 world, Mesh? mesh, Material[] materials)
    {
        if (t.Frames < 0 || t.World != world || !ReferenceEquals(t.Mesh, mesh) || (mesh?.Version ?? -1) != t.MeshVersion) return false;
        if (t.Materials.Length != materials.Length) return false;
        for (int i = 0; i < materials.Length; i++)
            if (!ReferenceEquals(t.Materials[i], materials[i]) || t.MaterialVersions[i] != materials[i].Version) return false;
        return true;
    }

    private static void Keep(Track t, Material[] materials)
    {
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
