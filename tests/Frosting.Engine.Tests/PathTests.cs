/*
 * Checks how a Bezier curve through given anchors is turned into sampled points with times,
 * tangents and normals. One test samples a square route, open and closed, and inspects every
 * point; the other shows that a curve refuses a point list of the wrong length.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class PathTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Vertex_path_is_evenly_spaced_with_times_from_0_and_right_hand_normals(bool closed)
    {
        var anchors = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        var path = new VertexPath(BezierPath.Through(anchors, closed), 0.25f);
        Assert.Equal(closed, path.IsClosedLoop);
        Assert.Equal(0f, path.Times[0]);
        if (!closed) Assert.Equal(1f, path.Times[^1], 4);
        Assert.Equal(anchors[0], path.Points[0]);
        // Zip pairs each point with the next one in the list; the allowance of 0.05 is a fifth of
        // the 0.25 spacing asked for.
        var gaps = path.Points.Zip(path.Points.Skip(1), Vector3.Distance).ToArray();
        Assert.True(gaps.Max() - gaps.Min() < 0.05f, $"{gaps.Min()}..{gaps.Max()}");
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.Equal(1f, path.Tangents[i].Length(), 3);
            Assert.Equal(0f, Vector3.Dot(path.Tangents[i], path.Normals[i]), 3);
            // Up × tangent: travelling along +x, the normal points to −z.
            Assert.True(Vector3.Dot(Vector3.Cross(path.Tangents[i], path.Normals[i]), Vector3.UnitY) > 0.99f);
        }
    }

    [Fact]
    public void Bezier_rejects_a_wrong_number_of_points()
    {
        Assert.Throws<ArgumentException>(() => new BezierPath(new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, false));
    }
}
