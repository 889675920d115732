namespace Frosting.Game.Levels;

/// <summary>A small random generator (SplitMix64) whose numbers are fixed by its seed forever, unlike
/// <see cref="System.Random"/>, whose algorithm may change between runtime versions.</summary>
public sealed class CakeRandom(ulong seed)
{
    private ulong _state = seed;

    public static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        ulong x = _state;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>A whole number from 0 to <paramref name="n"/> − 1.</summary>
    public int Next(int n)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n));
        return (int)(NextULong() % (ulong)n);
    }

    /// <summary>A number from 0 (inclusive) to 1 (exclusive), on a grid of 2^-53.</summary>
    public double Unit() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    public bool Chance(double p) => Unit() < p;

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/> on a grid of <paramref name="step"/>.</summary>
    public double Step(double min, double max, double step)
    {
        int steps = (int)Math.Floor((max - min) / step + 1e-9);
        return steps <= 0 ? min : Math.Round(min + Next(steps + 1) * step, 2);
    }

    public double Range(double min, double max) => max <= min ? min : Math.Round(min + Unit() * (max - min), 2);
}
