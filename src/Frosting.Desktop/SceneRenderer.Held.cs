using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Cream;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

/// <summary>The held frame: the scene drawn into a multisampled picture that is kept from frame to frame, where only
/// the parts of the screen that changed are drawn again, then resolved onto the window's back buffer.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Draws this frame's scene into the held frame and puts it on the back buffer. False when the held frame
    /// cannot be used (the caller then draws straight onto the back buffer).</summary>
    private bool DrawHeld(E.Scene scene, E.Camera cam, float fov, int width, int height, Action background, PipedCream? cream)
    {
        if (_heldFrame == null)
        {
            _heldFrame = HeldFrame.TryCreate(out var why);
            if (_heldFrame == null) { HeldRefusal = why; return false; }
        }
        var frame = _heldFrame;
        if (!frame.Usable) return false;
        if (!frame.Fit(width, height, Math.Max(0, Multisample), out bool made)) { HeldRefusal = frame.Refusal; return false; }
        // While only the field of view moves, the held picture is drawn at its own and shown magnified.
        var pose = (_fx.View, width, height, cam.NearClip, cam.FarClip);
        var (drawAt, zoom) = _lens.Next(fov, pose == _heldPose && !made, HoldStill && ZoomWhileBreathing && frame.CanZoom, out bool newLens);
        _heldPose = pose;
        _fx.Projection = Projection(drawAt, width, height, cam);
        // Strokes that came to rest are only added to the sealed cream: drawn again where they lie (they were live
        // last frame, so where they were is among the cream's own changes). Sealed cream started over is drawn whole.
        var sealedNow = _strokeDrawer.SealedVersion;
        bool sealedAdded = sealedNow != _heldSealed && _strokeDrawer.SealedAddedTo == _heldSealed && _heldSealed >= 0;
        bool ground = GroundCoversView(scene, cam, width, height);
        bool whole = made || !HoldStill || newLens || (sealedNow != _heldSealed && !sealedAdded) || !ground;
        if (zoom != 1) HeldZoomed++;
        // Ready by the time the player first pipes, yet not on the first frame, which the player waits for.
        frame.WarmZoom = ZoomWhileBreathing && HeldFrames + HeldRedraws >= WarmAfterFrames;
        _heldSealed = sealedNow;
        if (HoldStill) FindChanges(whole, width, height, cream != null, sealedAdded);
        else _changes.Begin(ToNumerics(_fx.View * _fx.Projection), width, height, whole: true);
        frame.Begin();
        bool layer = PrepareLayer(frame, cream, ground);
        if (DrawChanged(frame, cream, background, layer, width, height)) LayerFrames++;
        if (!frame.End() || !frame.Resolve(_changes.Whole ? null : _changes.Areas, zoom))
        {
            HeldRefusal = frame.Refusal;
            // This frame's picture is lost with the held frame: it is drawn again the ordinary way.
            return false;
        }
        return true;
    }

    /// <summary>Draws the frame whole or the parts of it that changed, starting from the layer of cream at rest where
    /// <paramref name="layer"/> says so; whether it did.</summary>
    private bool DrawChanged(HeldFrame frame, PipedCream? cream, Action background, bool layer, int width, int height)
    {
        // The layer is copied only where the cream at rest lies; elsewhere a clear is the same picture, and cheaper.
        var creamBox = layer ? SealedBox(width, height) : default;
        if (_changes.Whole)
        {
            background();
            layer = layer && (creamBox.Size == 0 || frame.CopyLayer(creamBox));
            DrawScene(cream, null, sealedDrawn: layer);
            HeldRedraws++;
            return layer;
        }
        var areas = _changes.Areas;
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            frame.ClearArea(area);
            var copy = E.ScreenArea.Intersect(area, creamBox);
            layer = layer && (copy.Size == 0 || frame.CopyLayer(copy));
            _gd.ScissorRectangle = new Rectangle(area.X, area.Y, area.Width, area.Height);
            DrawScene(cream, area, sealedDrawn: layer);
        }
        HeldFrames++;
        return layer;
    }

    /// <summary>Whether this frame starts from the layer of cream at rest, drawing it anew first when the cream at rest
    /// or the view changed. A view that changes every frame (the camera gliding) is drawn the ordinary way: a layer
    /// would be drawn anew each frame, and copied, for nothing. Nor where the backdrop shows, which lies under the
    /// cream and is drawn on the held frame itself.</summary>
    private bool PrepareLayer(HeldFrame frame, PipedCream? cream, bool ground)
    {
        if (!UseCreamLayer || cream == null || !ground || !frame.LayerUsable || _strokeDrawer.SealedTriangles == 0)
        {
            _layerValid = false;
            return false;
        }
        var key = (_strokeDrawer.SealedVersion, _fx.View, _fx.Projection, frame.Width, frame.Height, Multisample);
        bool steady = key == _seenLayerKey;
        _seenLayerKey = key;
        if (_layerValid && key == _layerKey) return true;
        _layerValid = false;
        if (!steady) return false;
        SceneStates(false);
        _drawSealed ??= () => _strokeDrawer.DrawSealed(_fx);
        if (!frame.DrawLayer(_drawSealed)) return false;
        LayerDrawn++;
        _layerKey = key;
        _layerValid = true;
        return true;
    }

    /// <summary>Where on the screen the cream at rest may be drawn: all of it when its box reaches behind the eye.</summary>
    private E.ScreenArea SealedBox(int width, int height)
    {
        var (min, max) = _strokeDrawer.SealedBounds;
        if (min.X > max.X) return default;
        return _changes.Project(min, max, N.Matrix4x4.Identity, out var box) ? box : new E.ScreenArea(0, 0, width, height);
    }

    /// <summary>What changed on the screen since the last frame: every renderer drawn (and the batched ones), and the
    /// growing cream.</summary>
    private void FindChanges(bool whole, int width, int height, bool strokes, bool sealedAdded)
    {
        _changes.Begin(ToNumerics(_fx.View * _fx.Projection), width, height, whole);
        _boxes.Clear();
        for (int i = 0; i < _visible.Count; i++)
        {
            var g = Upload(_visible[i].Filter!.SharedMesh!);
            N.Vector3 min = new(g.Min.X, g.Min.Y, g.Min.Z), max = new(g.Max.X, g.Max.Y, g.Max.Z);
            _changes.Look(_visible[i], _worlds[i], min, max);
            // Where it is drawn: a part drawn again leaves out what lies outside it.
            _boxes.Add(_changes.Project(min, max, _worlds[i], out var box) ? box : new E.ScreenArea(0, 0, width, height));
        }
        foreach (var (key, b) in _batches)
        {
            if (b.Items.Count == 0) continue;
            var g = Upload(key.Item1);
            foreach (var r in b.Items) _changes.Look(r, r.Transform.WorldMatrix, new(g.Min.X, g.Min.Y, g.Min.Z), new(g.Max.X, g.Max.Y, g.Max.Z));
        }
        if (strokes) _strokeDrawer.LiveChanges(_changes);
        if (sealedAdded)
        {
            var (min, max) = _strokeDrawer.SealedAdded;
            if (min.X <= max.X) _changes.Add(min, max);
        }
        _changes.End();
    }

    private static N.Matrix4x4 ToNumerics(Matrix m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    private (Matrix View, int Width, int Height, float Near, float Far) _heldPose;
    private readonly E.HeldLens _lens = new();
    private (int, Matrix, Matrix, int, int, int) _layerKey, _seenLayerKey;
    private bool _layerValid;
    private Action? _drawSealed;
    /// <summary>Start frames from a layer holding the cream at rest instead of drawing it each time.</summary>
    public bool UseCreamLayer { get; set; } = true;
    /// <summary>Times the layer of cream at rest was drawn, and frames that started from it.</summary>
    public int LayerDrawn { get; private set; }
    public int LayerFrames { get; private set; }
    public string? LayerRefusal => _heldFrame?.LayerRefusal;
    private const int WarmAfterFrames = 1;
    private int _heldSealed = -1;
    private readonly E.ScreenChanges _changes = new();
    // This frame's screen box of each renderer drawn on its own, when the parts that changed are drawn.
    private readonly List<E.ScreenArea> _boxes = new();

    /// <summary>Samples per pixel of the held frame (the window's back buffer itself has one).</summary>
    public int Multisample { get; set; }
    /// <summary>Draw the window's scene into the held frame (pictures drawn off screen go straight to their target).</summary>
    public bool UseHeldFrame { get; set; }
    /// <summary>Keep the held frame's picture and draw again only what changed; off, every frame is drawn whole.</summary>
    public bool HoldStill { get; set; }
    /// <summary>Show the held picture magnified while only the camera's field of view moves, instead of drawing it
    /// whole each frame; off, every such frame is drawn whole at its own field of view.</summary>
    public bool ZoomWhileBreathing { get; set; } = true;
    /// <summary>Frames whose held picture was shown magnified.</summary>
    public int HeldZoomed { get; private set; }
    /// <summary>Frames drawn only where they changed (or not at all), and frames drawn whole.</summary>
    public int HeldFrames { get; private set; }
    public int HeldRedraws { get; private set; }
    /// <summary>Why the held frame was turned off, if it was.</summary>
    public string? HeldRefusal { get; private set; }
    private HeldFrame? _heldFrame;
    private readonly List<N.Matrix4x4> _worlds = new();
}
