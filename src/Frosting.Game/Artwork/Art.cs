/*
 * Builds the game's meshes out of simple solids. Each mesh method starts a new MeshKit, adds
 * shapes to it and ends in ToMesh; nothing is cached here, so another call builds another mesh.
 * The cake, its beads, stand and stencil frame agree in size because they share TopY, TierHeight,
 * TierStep and TierOutline: a cake hangs down from TopY, and more tiers lower its base. Cream and
 * nozzles are modelled upright, then baked with a turn that cancels the rotation their objects
 * carry.
 */
using Frosting.Game.Levels;
using Frosting.Game.Customer;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Artwork;

/// <summary>The game's 3D art, made by code: cakes, cream, nozzle balls, spatula, stencils, the customer.</summary>
public static class Art
{
    // The colours live in the palette; these short names read better among the shapes below.
    public static readonly Color Cream = Palette.Vanilla;
    public static readonly Color Pink = Palette.Pink;
    public static readonly Color Mint = Palette.Mint;
    public static readonly Color Butter = Palette.Butter;
    public static readonly Color Cocoa = Palette.Cocoa;
    public static readonly Color Sky = Palette.Sky;
    public static readonly Color Lilac = Palette.Lilac;
    public static readonly Color Table = Palette.Table;

    /// <summary>Height of every cake's top surface, where nozzles pipe.</summary>
    public const float TopY = 3.0f;
    /// <summary>
    /// Each tier is this much larger in radius than the one above it. Stand repeats the sum done in
    /// Tiers, so both must change together.
    /// </summary>
    public const float TierStep = 0.9f;

    /// <summary>
    /// Tiers get thinner as their number grows, to keep the base above 0: one tier takes 1.6 of
    /// TopY's 3.0, two take 2.3 and three take 2.55. A fourth at 0.85 would need 3.4 and put the
    /// base at -0.4.
    /// </summary>
    public static float TierHeight(int tiers) => tiers switch { 1 => 1.6f, 2 => 1.15f, _ => 0.85f };

    // ---- cream (lean: these are cloned once per physics step while piping) ----------------------------------------

    /// <summary>Cream shapes are modelled with +x along the motion and +y up, then turned to suit the object's fixed
    /// rotation, which adds a quarter turn about y.</summary>
    private static Mesh CreamMesh(string name, Func<MeshKit, MeshKit> build) =>
        build(new MeshKit()).Bake(Rotation.Euler(0, -90, 0)).ToMesh(name);

    /// <summary>Cream is a shade deeper where it meets the cake, which gives piles of it some depth.</summary>
    private static Color CreamRow(int row) => row == 0 ? new Color(0.84f, 0.82f, 0.84f) : Color.White;

    /// <summary>
    /// Profile points are (radius, height) from the foot up. The foot has to come first, because
    /// CreamRow darkens row 0, and the last radius is 0.001 so the top closes almost to a point.
    /// </summary>
    public static Mesh PlainCream() => CreamMesh("cream plain", k => k.Lathe(new[]
    {
        new Vector2(0.34f, 0f), new Vector2(0.24f, 0.17f), new Vector2(0.001f, 0.24f),
    }, 6, Color.White, Matrix4x4.CreateScale(1.25f, 1, 1), rowColour: CreamRow));

    public static Mesh StarCream() => CreamMesh("cream star", k =>
    {
        // The radius drops quickly from 0.36 to 0.16 and then slowly, so the sides curve inward to
        // a peak of 0.38, against 0.24 for plain cream.
        var prof = new List<Vector2> { new(0.36f, 0), new(0.16f, 0.24f), new(0.001f, 0.38f) };
        return k.Lathe(prof, 6, Color.White, rowColour: CreamRow);
    });

    /// <summary>
    /// Wider at height 0.12 (0.27) than at the foot (0.2), which makes the side bulge like a bead.
    /// </summary>
    public static Mesh PearlCream() => CreamMesh("cream pearl", k => k.Lathe(new[]
    {
        new Vector2(0.2f, 0f), new Vector2(0.27f, 0.12f), new Vector2(0.16f, 0.3f), new Vector2(0.001f, 0.34f),
    }, 5, Color.White, rowColour: CreamRow));

    /// <summary>
    /// The scale stretches the foot's 0.3 radius to 0.54 along the motion and narrows it to 0.255
    /// across, about twice as long as wide.
    /// </summary>
    public static Mesh ShellCream() => CreamMesh("cream shell", k => k.Lathe(new[]
    {
        new Vector2(0.3f, 0f), new Vector2(0.24f, 0.16f), new Vector2(0.001f, 0.26f),
    }, 5, Color.White, Matrix4x4.CreateScale(1.8f, 1, 0.85f), rowColour: CreamRow));

    /// <summary>
    /// Short along the motion (0.34) and wide across it (0.75), so pieces laid one after another
    /// join into a flat band. A box has no profile rows, so this shape goes without the darker
    /// foot.
    /// </summary>
    public static Mesh RibbonCream() => CreamMesh("cream ribbon", k => k.Box(new Vector3(0.34f, 0.09f, 0.75f), Color.White, MeshKit.At(0, 0.05f, 0)));

    // ---- nozzle balls: the nine shop items ----------------------------------------------------------------------

    public static readonly string[] ItemNames =
        { "Classic", "Strawberry", "Donut", "Starburst", "Candy Stripe", "Cherry", "Cupcake", "Sugar Gem", "Royal" };

    /// <summary>Nozzle models sit with a fixed world rotation (Euler 180, 0, 90); modelled upright, then turned back.</summary>
    public static Mesh NozzleBall(int item)
    {
        var k = new MeshKit();
        var tip = Color.Rgb(235, 235, 245);
        // Every ball has a metal piping tip at the bottom, so the cream visibly comes out of it.
        k.Cone(0.22f, 0.5f, 10, tip, Matrix4x4.CreateScale(1, -1, 1) * MeshKit.At(0, 0.75f, 0));
        // The ball's centre. Several ball methods also write 1.45 or heights worked out from it as
        // plain numbers, for seeds, leaves, stripes and toppings, so changing it here alone would
        // pull those parts off their balls.
        var c = MeshKit.At(0, 1.45f, 0);
        // The item indexes both Balls and ItemNames, so the two must keep the same order and
        // length; anything outside 0 to 8 throws.
        Balls[item](k, c);
        return k.Bake(Quaternion.Inverse(Rotation.Euler(180, 0, 90))).ToMesh("nozzle " + ItemNames[item]);
    }

    /// <summary>Each shop item's ball, centred at <c>c</c>, in item order.</summary>
    private static readonly Action<MeshKit, Matrix4x4>[] Balls = { Classic, Strawberry, Donut, Starburst, CandyStripe, Cherry, Cupcake, SugarGem, Royal };

    private static void Classic(MeshKit k, Matrix4x4 c)
    {
        k.Sphere(0.72f, 10, 16, Pink, c);
        // The ring reaches out to 0.7 + 0.09 = 0.79, past the ball's 0.72, so it shows as a raised
        // band.
        k.Torus(0.7f, 0.09f, 20, 6, Cream, c);
    }

    private static void Strawberry(MeshKit k, Matrix4x4 c)
    {
        k.Lathe(new[] { new Vector2(0.001f, -0.8f), new Vector2(0.45f, -0.55f), new Vector2(0.72f, 0f), new Vector2(0.6f, 0.45f), new Vector2(0.001f, 0.55f) },
            16, Color.Rgb(236, 70, 96), c);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            // Matrices apply left to right: the leaf is tilted first, then spun to its place 72
            // degrees from the last, then lifted. Lifting it before the tilt would swing it away
            // from the top.
            k.Cone(0.16f, 0.35f, 5, Color.Rgb(96, 190, 96), Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateRotationY(a) * MeshKit.At(0, 1.98f, 0));
        }
        for (int i = 0; i < 12; i++)
        {
            // Steps of 2.4 radians, about 137.5 degrees, keep the seeds from lining up in columns,
            // while the height cycles through -0.5, -0.22, 0.06 and 0.34.
            float a = i * 2.4f, y = -0.5f + (i % 4) * 0.28f;
            // Draws seeds in as they leave the middle height, roughly following the berry: 0.645
            // at y 0.06 but 0.535 at y -0.5.
            float r = 0.66f - MathF.Abs(y) * 0.25f;
            k.Sphere(0.045f, 2, 4, Butter, MeshKit.At(r * MathF.Cos(a), 1.45f + y, r * MathF.Sin(a)));
        }
    }

    private static void Donut(MeshKit k, Matrix4x4 c)
    {
        k.Torus(0.48f, 0.3f, 18, 10, Color.Rgb(233, 190, 130), Matrix4x4.CreateRotationX(MathF.PI / 2) * c);
        // The icing's tube is 0.01 thicker than the dough's, and it is shifted 0.08 towards -z so
        // that it shows on that side. The squash comes before the turn and so acts on the torus's
        // own z axis.
        k.Torus(0.48f, 0.31f, 18, 6, Pink, Matrix4x4.CreateScale(1, 1, 0.55f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * MeshKit.At(0, 1.45f, -0.08f));
    }

    private static void Starburst(MeshKit k, Matrix4x4 c)
    {
        k.Sphere(0.55f, 8, 12, Butter, c);
        for (int i = 0; i < 8; i++)
        {
            // Tips the spike's own up axis level, then spins it to one of eight directions 45
            // degrees apart. The spike is first moved 0.45 along that axis, which keeps its origin
            // inside the 0.55 ball and leaves no gap.
            var dir = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(i * MathF.Tau / 8) * c;
            k.Cone(0.2f, 0.55f, 6, Color.Rgb(255, 170, 60), Matrix4x4.CreateTranslation(0, 0.45f, 0) * dir);
        }
    }

    private static void CandyStripe(MeshKit k, Matrix4x4 c)
    {
        k.Sphere(0.72f, 10, 16, Color.White, c);
        // Three hoops at heights 1.07, 1.45 and 1.83. The cosine shrinks the outer two to about
        // 0.56 against 0.68 in the middle, following the ball's curve, and each tilts about its
        // own centre because the turn precedes the move.
        for (int i = -1; i <= 1; i++)
            k.Torus(0.68f * MathF.Cos(i * 0.6f), 0.07f, 20, 5, Color.Rgb(230, 60, 80), Matrix4x4.CreateRotationZ(0.5f) * MeshKit.At(0, 1.45f + i * 0.38f, 0));
    }

    private static void Cherry(MeshKit k, Matrix4x4 c)
    {
        k.Sphere(0.62f, 10, 16, Color.Rgb(200, 20, 50), c);
        // The negative turn leans the stem towards +x, where the leaf is placed at x 0.42.
        k.Cylinder(0.04f, 0.7f, 5, Color.Rgb(90, 150, 60), Matrix4x4.CreateRotationZ(-0.4f) * MeshKit.At(0.05f, 1.95f, 0));
        k.Sphere(0.16f, 3, 6, Color.Rgb(120, 190, 90), Matrix4x4.CreateScale(1.6f, 0.5f, 0.9f) * MeshKit.At(0.42f, 2.55f, 0));
    }

    private static void Cupcake(MeshKit k, Matrix4x4 c)
    {
        k.Lathe(new[] { new Vector2(0.45f, -0.55f), new Vector2(0.62f, 0.05f) }, 12, Sky, c, capBottom: true);
        // The icing starts at the height where the case ends but 0.04 wider, so it overhangs the
        // rim. Its tip is at 1.45 + 0.8 = 2.25, just under the centre of the cherry at 2.3.
        k.Lathe(new[] { new Vector2(0.66f, 0.05f), new Vector2(0.58f, 0.35f), new Vector2(0.32f, 0.6f), new Vector2(0.001f, 0.8f) }, 14, Color.Rgb(255, 214, 230), c);
        k.Sphere(0.14f, 4, 8, Color.Rgb(220, 20, 60), MeshKit.At(0, 2.3f, 0));
    }

    private static void SugarGem(MeshKit k, Matrix4x4 c)
    {
        // Only six sides, so the facets show; the last two points rise just 0.03, which leaves the
        // top nearly flat.
        k.Lathe(new[] { new Vector2(0.001f, -0.75f), new Vector2(0.7f, 0.05f), new Vector2(0.45f, 0.42f), new Vector2(0.001f, 0.45f) }, 6, Color.Rgb(130, 210, 250), c);
    }

    private static void Royal(MeshKit k, Matrix4x4 c)
    {
        k.Sphere(0.68f, 10, 16, Color.Rgb(250, 200, 70), c);
        for (int i = 0; i < 6; i++)
            k.Cone(0.12f, 0.4f, 5, Color.Rgb(255, 230, 120), Matrix4x4.CreateRotationY(i * MathF.Tau / 6) * MeshKit.At(0.45f, 1.9f, 0));
        k.Torus(0.5f, 0.06f, 18, 5, Color.Rgb(220, 60, 120), MeshKit.At(0, 1.92f, 0));
    }

    /// <summary>The short stream of cream under the nozzle while it pipes.</summary>
    public static Mesh CreamFlow() => new MeshKit().Lathe(new[] { new Vector2(0.12f, 0.05f), new Vector2(0.1f, 0.45f), new Vector2(0.14f, 0.62f) }, 8, Color.White).ToMesh("flow");

    // ---- cakes -------------------------------------------------------------------------------------------------

    public static List<Vector2> TierOutline(CakeShape shape, float radius, int seg = 40) => shape switch
    {
        CakeShape.Square => RoundedSquare(radius, radius * 0.18f, 6),
        CakeShape.Heart => Shapes.HeartOutline(radius, 48),
        _ => Shapes.Circle(radius, seg),
    };

    /// <summary>
    /// Joins four quarter circles into a closed outline, going from +x towards +y; the straight
    /// sides are simply the gaps between one arc's last point and the next arc's first. With r 2
    /// and corner 0.36, the first arc runs from (2, 1.64) to (1.64, 2).
    /// </summary>
    private static List<Vector2> RoundedSquare(float r, float corner, int perCorner)
    {
        var pts = new List<Vector2>();
        float inner = r - corner;
        for (int q = 0; q < 4; q++)
        {
            var c = new Vector2(q is 0 or 3 ? inner : -inner, q < 2 ? inner : -inner);
            float a0 = q * MathF.PI / 2;
            // Includes both ends of the quarter turn, giving perCorner + 1 points; stopping one
            // short would slant the sides.
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / perCorner;
                pts.Add(c + corner * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        return pts;
    }

    /// <summary>Each tier's half-width and height range, bottom tier first; the top tier's top is at <see cref="TopY"/>.</summary>
    private static IEnumerable<(float Radius, float Bottom, float Height)> Tiers(CakeData cake)
    {
        float h = TierHeight(cake.Tiers);
        // Works down from the top so the piping surface stays at TopY. Two tiers start at 0.7: the
        // lower spans 0.7 to 1.85 with 0.9 added to its radius, the upper 1.85 to 3.0 at the
        // cake's own radius.
        float baseY = TopY - h * cake.Tiers;
        for (int t = 0; t < cake.Tiers; t++)
            yield return (cake.Radius + TierStep * (cake.Tiers - 1 - t), baseY + h * t, h);
    }

    /// <summary>All tiers of a cake in one mesh, top surface at <see cref="TopY"/>.</summary>
    public static Mesh Cake(CakeData cake)
    {
        var k = new MeshKit();
        foreach (var (r, y0, h) in Tiers(cake))
            k.Extrude(TierOutline(cake.Shape, r), y0, y0 + h, 0.18f, Color.White);
        return k.ToMesh("cake");
    }

    /// <summary>Frosting beads around the foot of each tier.</summary>
    public static Mesh Beads(CakeData cake)
    {
        var k = new MeshKit();
        foreach (var (r, y0, _) in Tiers(cake))
        {
            // Pulled in by 0.05 so the beads, 0.13 in radius, sit partly sunk in the side. The 48
            // segments matter only for round cakes, as the square and heart outlines ignore that
            // argument.
            var outline = TierOutline(cake.Shape, r - 0.05f, 48);
            var path = new VertexPath(BezierPath.Through(outline.Select(p => new Vector3(p.X, 0, p.Y)).ToList(), true), 0.42f);
            foreach (var p in path.Points)
                k.Sphere(0.13f, 3, 6, Color.White, MeshKit.At(p.X, y0 + 0.06f, p.Z));
        }
        return k.ToMesh("beads");
    }

    public static Mesh Stand(CakeData cake)
    {
        float bottomR = cake.Radius + TierStep * (cake.Tiers - 1);
        float baseY = TopY - TierHeight(cake.Tiers) * cake.Tiers;
        var k = new MeshKit();
        k.Lathe(new[] { new Vector2(bottomR + 0.8f, baseY - 0.18f), new Vector2(bottomR + 0.9f, baseY - 0.08f), new Vector2(bottomR + 0.8f, baseY) },
            40, Color.White, capBottom: true, capTop: true);
        // The foot rises from 0 to the plate's underside at baseY - 0.18, which is 1.22 for one
        // tier. A base at 0.3 or lower leaves no room for this profile, so only the plate is
        // drawn.
        if (baseY > 0.3f)
            k.Lathe(new[] { new Vector2(1.8f, 0), new Vector2(1.5f, 0.12f), new Vector2(0.6f, 0.3f), new Vector2(0.5f, baseY - 0.2f), new Vector2(0.9f, baseY - 0.18f) },
                24, Color.White, capBottom: true);
        return k.ToMesh("stand");
    }

    public static Mesh TableTop()
    {
        // A pastel checked tablecloth.
        return new MeshKit().Checker(24, 3.2f, 0f, Color.Rgb(232, 204, 194), Color.Rgb(222, 174, 186)).ToMesh("table");
    }

    // ---- tools ---------------------------------------------------------------------------------------------------

    public static Mesh SpatulaBlade(float length)
    {
        var k = new MeshKit();
        k.Box(new Vector3(0.08f, 0.5f, length), Color.Rgb(220, 226, 236), MeshKit.At(0, 0.25f, 0));
        // The handle is 2.2 long and centred 1.0 behind the blade's end, so they overlap by 0.1:
        // for length 4 the blade covers z -2 to 2 and the handle -4.1 to -1.9.
        k.Box(new Vector3(0.3f, 0.3f, 2.2f), Color.Rgb(250, 150, 170), MeshKit.At(0, 0.55f, -length / 2 - 1.0f));
        return k.ToMesh("spatula");
    }

    /// <summary>The stencil sheet: a frame around the top tier with a pull tab.</summary>
    public static Mesh StencilFrame(CakeData cake)
    {
        var k = new MeshKit();
        var outer = TierOutline(cake.Shape, cake.Radius + 0.55f, 40);
        var prof = new List<Vector2>();
        // A thin flat ring, built as short boxes along the outline.
        for (int i = 0; i < outer.Count; i++)
        {
            // The remainder joins the last point back to the first, closing the ring.
            var a = outer[i]; var b = outer[(i + 1) % outer.Count];
            var mid = (a + b) / 2; var d = b - a;
            float ang = MathF.Atan2(d.Y, d.X);
            // Outline Y becomes world z, and a positive turn about y swings +x towards -z, hence
            // the negated angle. The extra 0.06 of length makes neighbouring boxes overlap, which
            // hides gaps at the bends.
            k.Box(new Vector3(d.Length() + 0.06f, 0.05f, 0.5f), Color.White,
                Matrix4x4.CreateRotationY(-ang) * MeshKit.At(mid.X, TopY + 0.06f, mid.Y));
        }
        // On a round cake the tab starts 0.65 beyond the radius while the ring ends at 0.8, so the
        // two overlap and read as one sheet.
        k.Box(new Vector3(1.4f, 0.05f, 0.9f), Color.White, MeshKit.At(0, TopY + 0.06f, -(cake.Radius + 1.1f)));
        return k.ToMesh("stencil");
    }

    /// <summary>
    /// Keeps points 0, 2, 4 and so on, so five points give three dots, and lifts them 0.04 to stay
    /// clear of the surface the path lies on.
    /// </summary>
    public static Mesh StencilOutline(VertexPath path) =>
        new MeshKit().Dots(path.Points.Where((_, i) => i % 2 == 0).Select(p => p + new Vector3(0, 0.04f, 0)), 0.1f, Color.White).ToMesh("outline");

    /// <summary>
    /// Round from above, so it has no direction of motion to line up and skips the quarter turn
    /// that CreamMesh bakes in.
    /// </summary>
    public static Mesh Paste() => new MeshKit().Lathe(new[]
    {
        new Vector2(0.42f, 0), new Vector2(0.4f, 0.14f), new Vector2(0.26f, 0.3f), new Vector2(0.1f, 0.44f), new Vector2(0.001f, 0.5f),
    }, 10, Color.White).ToMesh("paste");

    // ---- the customer --------------------------------------------------------------------------------------------

    public static Mesh Heart() => new MeshKit().Extrude(Shapes.Heart(0.45f, 20), -0.08f, 0.08f, 0.04f, Color.Rgb(255, 90, 130),
        Matrix4x4.CreateRotationX(-MathF.PI / 2)).ToMesh("heart");

    /// <summary>A finished decoration band for pictures: the icing band along the path, in the expected colour.</summary>
    public static Color CreamColour(int code) => Palette.Cream(code);
}
