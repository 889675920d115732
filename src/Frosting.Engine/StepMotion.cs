using System.Numerics;

namespace Frosting.Engine;

/// <summary>Where each drawn thing (renderers and cameras) stood before and after the latest physics step. A window
/// draws more often than the 0.02 s step; it places what the step moved part-way between the two poses, by
/// <see cref="Time.StepFraction"/>, so motion is smooth at any refresh rate. What only moves between steps (tweens,
/// per-frame moves) is drawn where it is. Off by default: headless runs never draw.</summary>
public sealed class StepMotion
{
    private readonly Scene _scene;

    internal StepMotion(Scene scene) => _scene = scene;

    public bool Enabled { get; set; }

    internal sealed class Pose
    {
        public Matrix4x4 Known;        // the world matrix when the version was KnownVersion
        public int KnownVersion = -1;
        public Matrix4x4 Before, After;
        public int AfterVersion;
        public long Step = -1;         // the physics step that moved it
    }

    // Batched renderers (cream deposits, thousands of them) never move once made and are drawn where they are, so
    // they are left out of the poses; the others are listed again only when the scene's renderers change.
    private readonly List<Transform> _tracked = new();
    private int _trackedVersion = -1;

    internal void BeforeStep()
    {
        if (!Enabled) return;
        if (_trackedVersion != _scene.RenderersVersion)
        {
            _tracked.Clear();
            foreach (var r in _scene.Renderers) if (!r.Batched) _tracked.Add(r.Transform);
            _trackedVersion = _scene.RenderersVersion;
        }
        foreach (var t in _tracked) Remember(t);
        foreach (var c in _scene.Cameras) Remember(c.Transform);
    }

    internal void AfterStep()
    {
        if (!Enabled) return;
        long step = _scene.Time.FixedStepCount;
        // A renderer made during the step is compared from the next one on (it has nothing to be compared with yet).
        foreach (var t in _tracked) Compare(t, step);
        foreach (var c in _scene.Cameras) Compare(c.Transform, step);
    }

    private static void Remember(Transform t)
    {
        var p = t.StepPose ??= new Pose();
        if (p.KnownVersion == t.Version) return;
        p.Known = t.WorldMatrix;
        p.KnownVersion = t.Version;
    }

    private static void Compare(Transform t, long step)
    {
        var p = t.StepPose;
        if (p == null || p.KnownVersion == t.Version) return;
        p.Before = p.Known;
        p.After = p.Known = t.WorldMatrix;
        p.AfterVersion = p.KnownVersion = t.Version;
        p.Step = step;
    }

    // What follows the pointer: drawn this frame where the pointer puts it, with everything under it.
    private Transform? _leadRoot;
    private Vector3 _leadAt;
    private long _leadFrame = -1;

    /// <summary>Draws <paramref name="root"/> (and what hangs under it) at <paramref name="drawnAt"/> in this frame
    /// only, wherever the steps left it: a thing the pointer drags is shown under the pointer the frame the pointer
    /// moves, not at the next step. Only the picture moves; the scene keeps its positions.</summary>
    public void Lead(Transform root, Vector3 drawnAt)
    {
        // Nothing is drawn headless; and a finished cake's nozzle must not be kept alive by this.
        if (!Enabled) return;
        _leadRoot = root;
        _leadAt = drawnAt;
        _leadFrame = _scene.Time.FrameCount;
    }

    /// <summary>The world matrix to draw <paramref name="t"/> with in this frame (a batched renderer's is its own).</summary>
    public Matrix4x4 WorldMatrix(Transform t)
    {
        if (_leadRoot != null && _leadFrame != _scene.Time.FrameCount) _leadRoot = null;
        if (Enabled && _leadRoot is { } root && !root.Object.IsDestroyed)
            for (var up = t; up != null; up = up.Parent)
                if (ReferenceEquals(up, root))
                {
                    // As it stands now, not part-way through the step, moved so that the root is where it leads.
                    var m = t.WorldMatrix;
                    m.Translation += _leadAt - root.WorldMatrix.Translation;
                    return m;
                }
        return Stepped(t);
    }

    private Matrix4x4 Stepped(Transform t)
    {
        var p = t.StepPose;
        if (!Enabled || p == null || p.Step != _scene.Time.FixedStepCount) return t.WorldMatrix;
        float f = _scene.Time.StepFraction;
        if (p.AfterVersion == t.Version) return Blend(p.Before, p.After, f);
        // Changed again since the step (an animation on a part of something the step carried): drawn as it is now,
        // held back by the part of the step's move that is not yet due.
        var m = t.WorldMatrix;
        m.Translation -= (1 - f) * (p.After.Translation - p.Before.Translation);
        return m;
    }

    /// <summary>Part-way between two poses: position and scale along a line, rotation the shortest way.</summary>
    public static Matrix4x4 Blend(in Matrix4x4 from, in Matrix4x4 to, float f)
    {
        if (f >= 1) return to;
        if (!Matrix4x4.Decompose(from, out var s0, out var r0, out var t0) || !Matrix4x4.Decompose(to, out var s1, out var r1, out var t1))
            return to;
        return Matrix4x4.CreateScale(Vector3.Lerp(s0, s1, f)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r0, r1, f))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(t0, t1, f));
    }
}
