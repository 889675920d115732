namespace Frosting.Engine;

/// <summary>Lets a picture kept from earlier frames stand in while only the camera's field of view moves: a narrower
/// view is the middle of a wider one, magnified, so the picture is zoomed instead of drawn again whole. The camera
/// breathes in and out by a fraction of a degree a step whenever piping starts or stops, and a whole frame costs a
/// software renderer more than a period. Once the field of view comes to rest, the picture is drawn whole again, sharp;
/// so is any view the kept picture cannot cover.</summary>
public sealed class HeldLens
{
    /// <summary>The most a kept picture is magnified before it is drawn again: beyond that it looks soft.</summary>
    public const float MostZoom = 1.12f;
    /// <summary>A view widening is drawn this much wider than it is, so the next frames, wider still, are inside it.</summary>
    public const float Headroom = 1.08f;

    /// <summary>Frames the field of view must stay put to be at rest: the camera breathes at the physics steps, and a
    /// display faster than them shows some frames with no step between.</summary>
    public const int RestFrames = 4;

    private float _last = float.NaN;
    private int _still;

    /// <summary>The field of view, in degrees, the kept picture was drawn at (NaN before the first frame).</summary>
    public float HeldFieldOfView { get; private set; } = float.NaN;

    /// <summary>This frame's lens, for a camera at <paramref name="fieldOfView"/> degrees. <paramref name="samePose"/>:
    /// nothing but the field of view differs from the kept picture's view; <paramref name="mayZoom"/>: the picture may be
    /// shown magnified. Returns the field of view to draw at and how much to magnify the picture when it is shown (1 for
    /// not at all); <paramref name="redraw"/> says the kept picture no longer serves and must be drawn whole.</summary>
    public (float DrawAt, float Zoom) Next(float fieldOfView, bool samePose, bool mayZoom, out bool redraw)
    {
        bool changed = !float.IsNaN(_last) && fieldOfView != _last;
        bool widening = changed && fieldOfView > _last;
        _still = changed ? 0 : _still + 1;
        bool moving = !float.IsNaN(_last) && _still < RestFrames;
        _last = fieldOfView;
        redraw = false;
        if (samePose && fieldOfView == HeldFieldOfView) return (fieldOfView, 1);
        if (samePose && mayZoom && moving && fieldOfView < HeldFieldOfView)
        {
            float zoom = Magnification(HeldFieldOfView, fieldOfView);
            if (zoom <= MostZoom) return (HeldFieldOfView, zoom);
        }
        redraw = true;
        HeldFieldOfView = mayZoom && widening ? MathF.Min(fieldOfView * Headroom, 170f) : fieldOfView;
        return (HeldFieldOfView, Magnification(HeldFieldOfView, fieldOfView));
    }

    /// <summary>Starts over: the next frame is drawn whole at its own field of view.</summary>
    public void Forget()
    {
        HeldFieldOfView = float.NaN;
        _last = float.NaN;
        _still = 0;
    }

    /// <summary>How much larger things look at <paramref name="narrow"/> degrees than at <paramref name="wide"/>.</summary>
    public static float Magnification(float wide, float narrow) =>
        MathF.Tan(wide * 0.5f * Rotation.Deg2Rad) / MathF.Tan(narrow * 0.5f * Rotation.Deg2Rad);
}
