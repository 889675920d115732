namespace Frosting.Game.Cream;

/// <summary>The stroke's arrays only grow, so a stroke reused from the pool allocates nothing once they are big enough.</summary>
public sealed partial class CreamStroke
{
    private void MarkIndices(int from)
    {
        if (from < DirtyIndexStart) DirtyIndexStart = from;
    }

    private void EnsureVertices(int n)
    {
        if (Positions.Length >= n) return;
        int cap = Math.Max(256, Positions.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref Positions, cap);
        Array.Resize(ref Normals, cap);
        Array.Resize(ref Colors, cap);
    }

    private void EnsureIndices(int n)
    {
        if (Indices.Length >= n) return;
        int cap = Math.Max(1024, Indices.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref Indices, cap);
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        int cap = Math.Max(64, a.Length * 2);
        while (cap < n) cap *= 2;
        Array.Resize(ref a, cap);
    }
}
