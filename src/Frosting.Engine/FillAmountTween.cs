namespace Frosting.Engine;

/// <summary>A tween of an image's fill amount, eased as a float <see cref="ValueTween{T}"/> would be.</summary>
internal sealed class FillAmountTween : Tween
{
    private UIImage? _image;
    private float _to;
    private float _from;

    public FillAmountTween(UIImage image, float to, float duration) => Set(image, to, duration);

    /// <summary>A spare made ahead, armed by <see cref="Reuse"/> when first used.</summary>
    internal FillAmountTween() { }

    private void Set(UIImage image, float to, float duration)
    {
        Target = image.Object;
        _image = image;
        _to = to;
        _from = 0;
        Duration = Durations.Finite(duration, "A tween's duration", nameof(duration));
    }

    internal void Reuse(UIImage image, float to, float duration)
    {
        Rearm();
        Set(image, to, duration);
    }

    /// <summary>Lets go of the image, so a tween waiting for reuse keeps nothing alive.</summary>
    internal void Release()
    {
        _image = null;
        Target = null;
    }

    internal override void Capture() => _from = _image!.FillAmount;

    internal override void Apply(float p) => _image!.FillAmount = p >= 1f ? _to : _from + (_to - _from) * p;
}
