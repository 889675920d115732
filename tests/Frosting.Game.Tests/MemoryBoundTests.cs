using System.Numerics;
using System.Runtime.CompilerServices;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Flow;
using Frosting.Game.Cream;

namespace Frosting.Game.Tests;

/// <summary>A long session must not hold on to what it is done with: finished cakes, their templates and the cream
/// builders of cakes long gone.</summary>
public class MemoryBoundTests
{
    private const float Top = CreamStrokeTests.Top;

    [Theory]
    [InlineData(false)] // played through the fixture's taps and drags
    [InlineData(true)]  // played by the bot, as in the soak and the attract mode
    public void A_finished_cake_and_its_template_are_let_go_once_the_next_cake_waits_for_its_tap(bool bot)
    {
        var g = new TestGame(frameTime: bot ? 1f / 30f : 1f / 60f);
        Autoplay? player = null;
        if (bot)
        {
            player = new Autoplay(g.Scene, 5) { ShopChance = 0 };
            g.Host.Driver = f => player.Drive(f, g.Scene);
        }
        void Play()
        {
            if (player == null) { g.PlayLevel(); g.NextLevel(); return; }
            int done = player.LevelsCompleted;
            Assert.True(g.Host.RunUntil(() => player.LevelsCompleted > done, 240f), "the bot did not finish the cake");
            Assert.True(g.Host.RunUntil(() => g.GM.gameState == GameState.None && g.Input.nextcamactive, 20f), "the next cake never came");
        }
        // The colour chooser keeps the cream blobs of the first cake it saw for the whole session, so the cake
        // checked is the second.
        Play();
        var (cake, template) = Watch(g.LM);
        Play();
        g.Host.Frames(5);
        Collect();
        Assert.False(cake.IsAlive, "the finished cake is still held");
        Assert.False(template.IsAlive, "the finished cake's template is still held");
        // Still a game: the cake now waiting is whole and can be played.
        Assert.True(g.LM.selectedLevel.ActiveInHierarchy);
        if (player == null) g.PlayLevel();
    }

    // In a method of its own, so no local of the test keeps either alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Cake, WeakReference Template) Watch(LevelManager lm) =>
        (new WeakReference(lm.selectedLevel), new WeakReference(lm.levelsList[lm.levelIndex]));

    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Forced, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true);
    }

    /// <summary>Round and round the cake top, one deposit a physics step: one stroke of about <paramref name="rows"/>
    /// times six units (a spiral has no sharp turn, so it stays one stroke), in a cream of its own so it never counts as
    /// piped over older cream.</summary>
    private static void Spiral(CreamStrokes strokes, int rows, ref long step)
    {
        var cream = new Material("Standard");
        float length = rows * 6f, radius = 3f;
        for (float t = 0; t <= length; t += CreamStrokeTests.NormalPace)
        {
            // Inwards by a little each turn, so the cream never lies on itself.
            float r = radius - 2.5f * t / Math.Max(1, length), a = t / radius;
            strokes.Deposit(new Vector3(r * MathF.Cos(a), Top, r * MathF.Sin(a)), CreamShape.Plain, cream, 0, step++);
        }
        strokes.Lift(0);
        step += 20; // a pause: the next deposits start a new stroke
    }

    [Theory]
    [InlineData(24, 1)] // many short strokes: the pool fills up to its limit, no further
    [InlineData(48, 1)] // more short strokes than the pool holds
    [InlineData(1, 80)] // one stroke whose arrays grew far past the usual size: not kept
    [InlineData(3, 80)] // only long ones: none kept
    public void A_cleared_cake_keeps_no_more_builders_than_the_pool_holds_and_none_grown_past_the_usual_size(int count, int rows)
    {
        var strokes = new CreamStrokes();
        long step = 0;
        for (int cake = 0; cake < 3; cake++)
        {
            int pooled = strokes.PooledStrokes;
            for (int i = 0; i < count; i++) Spiral(strokes, rows, ref step);
            Assert.Equal(count, strokes.Strokes.Count);
            var before = strokes.Strokes.ToList();
            if (rows > 1) Assert.All(before, s => Assert.True(s.Positions.Length > CreamStrokes.PooledVertexLimit, $"the fixture's long stroke is not long ({s.Positions.Length} vertices)"));
            strokes.Clear();
            Assert.InRange(strokes.PooledStrokes, 0, CreamStrokes.PoolLimit);
            if (rows > 1) Assert.Equal(Math.Max(0, pooled - count), strokes.PooledStrokes); // the long ones were let go
            else Assert.Equal(CreamStrokes.PoolLimit, strokes.PooledStrokes);
            // The next cake's strokes reuse kept builders, and never a long one.
            Spiral(strokes, 1, ref step);
            Assert.Equal(rows == 1, before.Contains(strokes.Strokes[0]));
            strokes.Clear();
        }
    }

    [Theory]
    [InlineData(false, false)] // white boxes: neither colours nor texture coordinates are kept
    [InlineData(true, false)]  // one coloured part: every vertex keeps its colour
    [InlineData(false, true)]  // a lathed part (a bead) carries texture coordinates along its rows: kept
    public void A_built_mesh_keeps_colours_and_texture_coordinates_only_when_they_say_something(bool coloured, bool lathed)
    {
        var kit = new MeshKit().Box(Vector3.One, Color.White).Box(Vector3.One, coloured ? Palette.CreamByCode[3] : Color.White, MeshKit.At(2, 0, 0));
        if (lathed) kit.Sphere(0.13f, 3, 6, Color.White);
        var mesh = kit.ToMesh("parts");
        Assert.Equal(coloured, mesh.Colors != null);
        if (coloured)
        {
            Assert.Equal(mesh.Vertices.Length, mesh.Colors!.Length);
            Assert.Contains(Palette.CreamByCode[3], mesh.Colors);
            Assert.Contains(Color.White, mesh.Colors);
        }
        Assert.Equal(lathed ? mesh.Vertices.Length : 0, mesh.UV.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
    }
}
