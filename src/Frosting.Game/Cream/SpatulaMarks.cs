using System.Numerics;

namespace Frosting.Game.Cream;

/// <summary>How a spatula left the rings of a stroke it passed over (across, up); rings it has not passed are as piped.</summary>
internal sealed class SpatulaMarks
{
    // Rings from _count on are as piped.
    private Vector2[] _flat = Array.Empty<Vector2>();
    private int _count;

    /// <summary>How the spatula left ring <paramref name="ring"/>: (1, 1) where it has not passed.</summary>
    public Vector2 Of(int ring) => ring < _count ? _flat[ring] : Vector2.One;

    public void Clear() => _count = 0;

    /// <summary>Marks ring <paramref name="ring"/> of <paramref name="rings"/> as left <paramref name="to"/>.</summary>
    public void Mark(int ring, int rings, Vector2 to)
    {
        if (_flat.Length < rings) Array.Resize(ref _flat, Math.Max(rings, _flat.Length * 2));
        for (int k = _count; k < rings; k++) _flat[k] = Vector2.One;
        _count = rings;
        _flat[ring] = to;
    }
}
