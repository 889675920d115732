/*
 * Pipes each shape along the same straight line and boils its mesh down to four numbers. Look
 * takes width and ridges from the middle ring, and height and swell from the rings along the line.
 * The test then compares the shapes in pairs, where one clear difference is enough, and finally
 * checks the traits that star, ribbon, pearl and shell must have.
 */
using System.Numerics;
using Frosting.Game.Cream;
using static Frosting.Game.Tests.CreamStrokeTests;

namespace Frosting.Game.Tests;

/// <summary>Each shape of cream reads as itself.</summary>
public class CreamStrokeLookTests
{
    /// <summary>What a stroke looks like from above at an angle: how wide and tall it is, how many ridges run along it,
    /// and how much it swells and thins along its length.</summary>
    private static (float Width, float Height, int Ridges, float Swell) Look(CreamShape shape)
    {
        // The line runs along x, so a ring's cross-section lies in z and y; the width and radii
        // below rely on that.
        var s = Pipe(shape, Resample(new List<Vector3> { new(-2, Top, 0), new(2, Top, 0) }, NormalPace));
        var p = s.Profile;
        int mid = s.RingCount / 2;
        var ring = Enumerable.Range(s.RingVertexStart(mid), p.RingVertices).Select(v => s.Positions[v] - s.RingCentre(mid)).ToArray();
        float width = ring.Max(v => v.Z) - ring.Min(v => v.Z);
        var radii = ring.Select(v => new Vector2(v.Z, v.Y).Length()).ToArray();
        int ridges = 0;
        // The first and last points lack a neighbour and are skipped; the 0.02 margin keeps tiny
        // ripples from counting as ridges.
        for (int i = 1; i + 1 < radii.Length; i++)
            if (radii[i] > radii[i - 1] + 0.02f && radii[i] > radii[i + 1] + 0.02f) ridges++;
        // Leaves out two rings at each end, so 20 rings give 2 to 17 and the ends of the line do
        // not pass for swell.
        var heights = Enumerable.Range(2, s.RingCount - 4)
            .Select(r => Enumerable.Range(s.RingVertexStart(r), p.RingVertices).Max(v => s.Positions[v].Y) - Top).ToArray();
        return (width, heights.Max(), ridges, heights.Max() / heights.Min());
    }

    [Fact]
    public void Each_shape_looks_clearly_different_from_every_other()
    {
        var looks = Enum.GetValues<CreamShape>().ToDictionary(s => s, Look);
        foreach (var a in looks)
            foreach (var b in looks)
            {
                // Skips a shape against itself and the mirrored half of the pairs.
                if (a.Key >= b.Key) continue;
                var (x, y) = (a.Value, b.Value);
                // Margins are relative to the larger value: widths 0.4 and 0.5 differ, as 0.1
                // exceeds 0.075, while 0.45 and 0.5 do not.
                bool differ = MathF.Abs(x.Width - y.Width) > 0.15f * MathF.Max(x.Width, y.Width)
                    || MathF.Abs(x.Height - y.Height) > 0.2f * MathF.Max(x.Height, y.Height)
                    || x.Ridges != y.Ridges
                    || MathF.Abs(x.Swell - y.Swell) > 0.3f;
                Assert.True(differ, $"{a.Key} {x} and {b.Key} {y} look alike");
            }
        Assert.True(looks[CreamShape.Star].Ridges >= 3, "a star has ridges");
        Assert.True(looks[CreamShape.Ribbon].Height < 0.4f * looks[CreamShape.Plain].Height, "a ribbon is flat");
        Assert.True(looks[CreamShape.Pearl].Swell > 1.5f && looks[CreamShape.Shell].Swell > 1.5f, "pearls and shells swell along the line");
    }
}
