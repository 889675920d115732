using System.Numerics;

namespace Frosting.Game.Bot;

/// <summary>One movement of a hand over the cake, in world points: a drag through <see cref="Points"/>, or, for a
/// <see cref="Dot"/>, the nozzle put down on its one point and lifted again without moving (the guide there is ticked
/// off, no cream comes out).</summary>
public readonly record struct HandMove(IReadOnlyList<Vector3> Points, bool Dot);

/// <summary>How a hand pipes one nozzle from its first guide to its last, as a list of moves. Every trace ticks off
/// every guide, so the stencil is always finished; what differs is how much of the line gets cream, and how much cream
/// lands beside it.</summary>
public static class HandTrace
{
    /// <summary>A line whose first and last guides are this close (world units) is a loop: the trace closes it.</summary>
    public const float LoopWithin = 1.2f;

    /// <summary>The share of the guides a gappy hand only dots, in one stretch, leaving the line between them bare.</summary>
    public const float GappyShare = 0.25f;

    /// <summary>True when the line through <paramref name="guides"/> comes back to its start.</summary>
    public static bool IsLoop(IReadOnlyList<Vector3> guides) =>
        guides.Count > 0 && Vector3.Distance(guides[0], guides[^1]) < LoopWithin;

    public static List<HandMove> For(Hand hand, IReadOnlyList<Vector3> guides, Random rng)
    {
        var moves = new List<HandMove>();
        if (guides.Count == 0) return moves;
        bool loop = IsLoop(guides);
        if (hand != Hand.Gappy)
        {
            var path = StrokePlan.For(hand, guides, rng);
            if (loop) path.Add(guides[0]);
            moves.Add(new HandMove(path, false));
            return moves;
        }
        // A stretch starting a third of the way along is only dotted; the rest is piped in two drags, the second
        // going round to the start of a loop so only the dotted stretch stays bare.
        int n = guides.Count, skip = Math.Max(2, (int)MathF.Ceiling(n * GappyShare)), start = n / 3;
        skip = Math.Min(skip, n - start);
        for (int i = start; i < start + skip; i++) moves.Add(new HandMove(new[] { guides[i] }, true));
        if (start > 0) moves.Add(new HandMove(guides.Take(start).ToList(), false));
        var rest = guides.Skip(start + skip).ToList();
        if (loop && start > 0) rest.Add(guides[0]);
        if (rest.Count > 0) moves.Add(new HandMove(rest, false));
        return moves;
    }
}
