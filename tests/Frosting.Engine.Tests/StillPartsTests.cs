using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class StillPartsTests
{
    /// <summary>Two renderers and a camera, looked at frame after frame the way a window draws them.</summary>
    private sealed class World
    {
        public readonly Scene Scene = new();
        public readonly List<MeshRenderer> Drawn = new();
        public readonly List<Matrix4x4> Poses = new();
        public Matrix4x4 Camera = Matrix4x4.CreateTranslation(0, 5, -10);
        public float Fov = 26.9f;
        public int Width = 1280, Height = 720, Cream;
        public readonly StillParts Still = new();
        private long _frame;

        public World()
        {
            for (int i = 0; i < 2; i++)
            {
                var o = Scene.CreateObject("part " + i);
                o.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material("Standard");
                Drawn.Add(r);
                Poses.Add(Matrix4x4.CreateTranslation(3 * i, 0, 0));
            }
        }

        public void Look(int frames = 1)
        {
            for (int f = 0; f < frames; f++)
                Still.Look(Camera, Fov, 0.3f, 1000, Width, Height, Drawn, Poses, Cream, _frame++);
        }

        /// <summary>Everything has stood still long enough and the held frame was drawn with it.</summary>
        public void Settle()
        {
            Look(StillParts.StillFrames + 1);
            Assert.True(Still.CameraStill);
            Still.MarkDrawn();
            Look();
            Assert.True(Still.HeldUpToDate);
        }
    }

    [Fact]
    public void A_part_and_the_camera_count_as_still_only_after_standing_still_for_the_set_number_of_frames()
    {
        var w = new World();
        w.Look(StillParts.StillFrames);
        Assert.False(w.Still.CameraStill);
        Assert.False(w.Still.IsHeld(0));
        w.Look();
        Assert.True(w.Still.CameraStill);
        Assert.True(w.Still.IsHeld(0) && w.Still.IsHeld(1));
        // Nothing has been drawn into the held frame yet.
        Assert.False(w.Still.HeldUpToDate);
        w.Still.MarkDrawn();
        w.Look(50);
        Assert.True(w.Still.HeldUpToDate);
    }

    public static TheoryData<string> Changes => new()
    {
        "camera moves", "camera zooms", "window resized", "part moves", "part recoloured", "part's material swapped",
        "part's mesh edited", "part's mesh swapped", "part hidden", "cream sealed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_held_frame_shows_puts_it_out_of_date(string change)
    {
        var w = new World();
        w.Settle();
        var part = w.Drawn[1];
        switch (change)
        {
            case "camera moves": w.Camera.M42 += 0.01f; break;
            case "camera zooms": w.Fov -= 0.125f; break;
            case "window resized": w.Width = 1279; break;
            case "part moves": w.Poses[1] = Matrix4x4.CreateTranslation(3, 0.001f, 0); break;
            case "part recoloured": part.SharedMaterial!.Color = Color.Black; break;
            case "part's material swapped": part.SharedMaterial = new Material("Standard"); break;
            case "part's mesh edited": part.Filter!.SharedMesh!.MarkChanged(); break;
            case "part's mesh swapped": part.Filter!.SharedMesh = new Mesh { Vertices = new[] { Vector3.One } }; break;
            case "part hidden": w.Drawn.RemoveAt(1); w.Poses.RemoveAt(1); break;
            case "cream sealed": w.Cream++; break;
        }
        w.Look();
        Assert.False(w.Still.HeldUpToDate);
        if (change.StartsWith("part") && change != "part hidden")
        {
            // The changed part is drawn on its own from now on; the other stays in the held frame.
            Assert.False(w.Still.IsHeld(1));
            Assert.True(w.Still.IsHeld(0));
        }
        // Drawn again, the held frame is up to date once more.
        w.Still.MarkDrawn();
        w.Look();
        Assert.True(w.Still.HeldUpToDate);
    }

    [Fact]
    public void A_part_that_keeps_moving_stays_out_of_the_held_frame_and_one_that_comes_to_rest_joins_it()
    {
        var w = new World();
        void MoveOne() => w.Poses[1] *= Matrix4x4.CreateTranslation(0, 0.01f, 0);
        for (int f = 0; f <= StillParts.StillFrames; f++) { MoveOne(); w.Look(); }
        w.Still.MarkDrawn();
        for (int f = 0; f < 100; f++)
        {
            MoveOne();
            w.Look();
            Assert.True(w.Still.HeldUpToDate);
            Assert.False(w.Still.IsHeld(1));
        }
        // At rest: it joins once it has stood still long enough, and the held frame must then be drawn again.
        w.Look(StillParts.StillFrames - 1);
        Assert.True(w.Still.HeldUpToDate);
        Assert.False(w.Still.IsHeld(1));
        w.Look();
        Assert.True(w.Still.IsHeld(1));
        Assert.False(w.Still.HeldUpToDate);
    }

    /// <summary>Changes the held frame never saw drawn: a stranger in a hidden part's place (same pose, mesh and
    /// material, so only who it is differs), or a part recoloured while the window drew in full (the camera moving
    /// away and back, say). Once the part has stood still again the held frame must be drawn again.</summary>
    [Theory]
    [InlineData("another part takes a hidden one's place")]
    [InlineData("a part is recoloured while the frame is not redrawn")]
    public void A_part_the_held_frame_shows_otherwise_is_not_taken_for_what_it_shows(string change)
    {
        var w = new World();
        w.Settle();
        if (change.StartsWith("another"))
        {
            var o = w.Scene.CreateObject("newcomer");
            o.AddComponent<MeshFilter>().SharedMesh = w.Drawn[1].Filter!.SharedMesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = w.Drawn[1].SharedMaterial;
            w.Drawn[1] = r;
        }
        else w.Drawn[1].SharedMaterial!.Color = Color.Black;
        w.Look(StillParts.StillFrames + 1);
        Assert.True(w.Still.IsHeld(1));
        Assert.False(w.Still.HeldUpToDate);
    }
}
