using System.Numerics;

namespace Frosting.Game.Cream;

/// <summary>When each ring of a stroke was piped, and which of the newest are still settling from their piped height to
/// rest. At most <see cref="CreamStroke.MaxSettlingRings"/> settle at once; older ones are put to rest, so a very fast drag
/// costs no more per point than a slow one.</summary>
internal sealed class SettlingRings
{
    private float[] _born = Array.Empty<float>();

    /// <summary>Rings from this one on may still change as they settle; the ones before are at rest for good.</summary>
    public int First { get; private set; }

    public void Reset() => First = 0;

    public void Born(int ring, float time)
    {
        StrokeBuffers.Grow(ref _born, ring + 1);
        _born[ring] = time;
    }

    /// <summary>Scale of ring <paramref name="ring"/>'s cross-section (across, up) at <paramref name="now"/>.</summary>
    public Vector2 ScaleOf(int ring, float now) => Settle(now - _born[ring]);

    /// <summary>Scale of the cross-section (across, up) <paramref name="age"/> seconds after it was piped: fresh cream stands
    /// a little taller and narrower, then slumps to rest with an ease-out.</summary>
    public static Vector2 Settle(float age)
    {
        float u = Math.Clamp(age / CreamStroke.SettleTime, 0, 1);
        float e = 1 - (1 - u) * (1 - u) * (1 - u);
        return new Vector2(0.86f + 0.14f * e, 1.22f - 0.22f * e);
    }

    /// <summary>Puts the rings beyond the settling limit straight to rest.</summary>
    public void Limit(int rings)
    {
        if (rings - First <= CreamStroke.MaxSettlingRings) return;
        int rest = rings - CreamStroke.MaxSettlingRings;
        for (int i = First; i < rest; i++) _born[i] = float.NegativeInfinity;
        First = rest;
    }

    /// <summary>Moves past the rings that have come to rest by <paramref name="now"/>.</summary>
    public void Advance(int rings, float now)
    {
        while (First < rings && now - _born[First] >= CreamStroke.SettleTime) First++;
    }
}
