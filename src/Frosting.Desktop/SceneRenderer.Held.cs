using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

/// <summary>The held frame: what stands still, drawn once and copied back each frame.</summary>
public sealed partial class SceneRenderer
{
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
}
