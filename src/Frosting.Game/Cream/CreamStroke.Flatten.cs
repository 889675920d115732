using System.Numerics;

namespace Frosting.Game.Cream;

public sealed partial class CreamStroke
{
    // Rings a spatula has passed over, and how it left them (across, up); rings from _flatCount on are as piped.
    private Vector2[] _flat = Array.Empty<Vector2>();
    private int _flatCount;

    /// <summary>How the spatula left ring <paramref name="ring"/>: (1, 1) where it has not passed.</summary>
    public Vector2 FlatnessOf(int ring) => ring < _flatCount ? _flat[ring] : Vector2.One;

    /// <summary>A spatula's pass over the rings whose centres lie in [<paramref name="fromX"/>, <paramref name="toX"/>)
    /// along x: they are left <paramref name="height"/> as tall and <paramref name="spread"/> as wide, where they are.
    /// A ring already passed over keeps how it was left, so a second pass changes nothing. True when a ring changed.</summary>
    public bool Flatten(float fromX, float toX, float height, float spread)
    {
        if (_rings == 0 || !(toX > fromX)) return false;
        var to = new Vector2(spread, height);
        bool changed = false, first = false, last = false;
        for (int i = 0; i < _rings; i++)
        {
            float x = _centre[i].X;
            if (x < fromX || x >= toX || FlatnessOf(i) != Vector2.One) continue;
            if (_flat.Length < _rings) Array.Resize(ref _flat, Math.Max(_rings, _flat.Length * 2));
            for (int k = _flatCount; k < _rings; k++) _flat[k] = Vector2.One;
            _flatCount = _rings;
            _flat[i] = to;
            // Rings at rest are written at rest; the ones still settling get there on their own.
            WriteRing(i, i < _firstUnsettled ? float.PositiveInfinity : LastTime);
            changed = true;
            first |= i == 0;
            last |= i == _rings - 1;
        }
        if (!changed) return false;
        float now = Settling ? LastTime : float.PositiveInfinity;
        if (first) WriteStartCap(now);
        if (last) WriteEnd(live: !Finished, now);
        Version++;
        return true;
    }

    private void ClearFlat() => _flatCount = 0;
}
