using System.Numerics;

namespace Frosting.Game.Cream;

public sealed partial class CreamStroke
{
    // Fresh cream settles from its piped height to rest.

    /// <summary>Scale of the cross-section (across, up) <paramref name="age"/> seconds after it was piped: fresh cream stands
    /// a little taller and narrower, then slumps to rest with an ease-out.</summary>
    public static Vector2 Settle(float age)
    {
        float u = Math.Clamp(age / SettleTime, 0, 1);
        float e = 1 - (1 - u) * (1 - u) * (1 - u);
        return new Vector2(0.86f + 0.14f * e, 1.22f - 0.22f * e);
    }

    /// <summary>Eases the newest rings toward rest.</summary>
    public void Update(float now)
    {
        if (_firstUnsettled >= _rings) return;
        // Rings beyond the settling limit go straight to rest.
        if (_rings - _firstUnsettled > MaxSettlingRings)
        {
            int rest = _rings - MaxSettlingRings;
            for (int i = _firstUnsettled; i < rest; i++) { _born[i] = float.NegativeInfinity; WriteRing(i, now); }
            _firstUnsettled = rest;
        }
        for (int i = _firstUnsettled; i < _rings; i++) WriteRing(i, now);
        if (_firstUnsettled == 0) WriteStartCap(now);
        while (_firstUnsettled < _rings && now - _born[_firstUnsettled] >= SettleTime) _firstUnsettled++;
        WriteEnd(live: !Finished, now);
        Version++;
    }
}
