using Microsoft.Xna.Framework.Graphics;

namespace Frosting.Desktop;

/// <summary>The sealed copy is drawn newest first: cream laid later lies on top, so what it hides fails the depth test
/// before it is shaded and written to every sample (a software renderer's dearest step), instead of being written and
/// then written over.</summary>
public sealed partial class CreamStrokeDrawer
{
    private static readonly DepthStencilState FirstWins = new() { DepthBufferEnable = true, DepthBufferWriteEnable = true, DepthBufferFunction = CompareFunction.Less };

    // The newly sealed faces in the order they go on the GPU, newest first.
    private int[] _reversed = new int[8192];

    /// <summary>Writes the faces of <paramref name="indices"/> from <paramref name="from"/> to <paramref name="to"/>
    /// into the scratch list last first; returns how many indices it wrote.</summary>
    private int Reverse(int[] indices, int from, int to)
    {
        int n = to - from;
        if (_reversed.Length < n) Array.Resize(ref _reversed, Math.Max(n, 2 * _reversed.Length));
        for (int t = 0; t < n; t += 3)
        {
            int at = to - 3 - t;
            _reversed[t] = indices[at];
            _reversed[t + 1] = indices[at + 1];
            _reversed[t + 2] = indices[at + 2];
        }
        return n;
    }
}
