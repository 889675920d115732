/*
 * Builds one level as a tree of scene objects under a single root. Build lays out the cake, piping
 * area, spatula and paste, then makes one nozzle per entry in the level data, and then the judge,
 * freehand guides and customer, which share the same Level. One nozzle index runs through
 * controllers, expected colours, judge guides, dots and stickers, so these lists must stay in data
 * order. Guide boxes, meter paths and dotted outlines are sampled from the same LevelData path at
 * different spacings. Other code finds several objects by tag, name or child position, so those
 * are part of the contract.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;
using Frosting.Game.Flow;
using Frosting.Game.Levels;
using Frosting.Game.Customer;
using Frosting.Game.Freehand;
using Frosting.Game.Judging;
using Frosting.Game.Nozzle;
using Frosting.Game.Stencil;

namespace Frosting.Game.Composition;

/// <summary>One level template from its level data: the cake on its stand, the spatula and paste, each nozzle with
/// its guides and sticker, and the customer. Templates wait inactive until the level builder copies one in.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Index is 0-based and also picks the customer's look; the root's name shows it plus one. The
    /// glow array needs at least three materials, one per candy.
    /// </summary>
    public static LevelPart Build(Scene scene, LevelData data, int index, SceneObject parent, Material[] glow)
    {
        var root = scene.CreateObject($"Level {index + 1}", parent);
        var level = root.AddComponent<Level>();
        var (cake, stand) = Cake(scene, root, data.Cake, glow);
        PipingArea(scene, root, data.Cake);
        var spatula = Spatula(scene, root, data.Cake);
        Paste(scene, root, data);

        var stencilMesh = Art.StencilFrame(data.Cake);
        // Made once per level and handed to each nozzle, so all its stickers share one stencil
        // mesh and one set of materials.
        var looks = new NozzleLooks(stencilMesh, Materials.Make("stencil", Color.Rgb(196, 226, 255), 0.9f),
            Materials.Make("stencil outline", Color.Rgb(120, 150, 230), 0.2f), Materials.Icing());
        var nozzles = new List<NozzlePart>();
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var part = Nozzle(scene, root, data, n, looks);
            // Added in loop order so that players[n] belongs to the same nozzle as
            // correctcolorscheck[n] and "sticker" + n.
            level.players.Add(part.Controller);
            nozzles.Add(part);
        }
        level.correctcolorscheck = data.Nozzles.Select(x => x.ExpectedColor).ToArray();
        var judge = Judge(root, level, data);
        var freehand = Freehand(scene, root, level, data);
        var customer = Customer(scene, root, level, CustomerLook.For(index));
        // Comes last because the handle is filled with the finished pieces, including the judge,
        // freehand cake and customer.
        root.AddComponent<LevelHandle>().Fill(level, (cake, stand), spatula, nozzles, customer, judge, freehand);
        return new LevelPart(root, level, cake, spatula, nozzles, customer);
    }

    /// <summary>The match meter of each nozzle, on the same path its guide volumes are laid along.</summary>
    private static PipingJudge Judge(SceneObject root, Level level, LevelData data)
    {
        var judge = root.AddComponent<PipingJudge>();
        judge.level = level;
        // ToList samples each path once; left lazy, the query would run again for each of the two
        // lists below. Both lists are read from it, so guides[n] and guideLengths[n] describe the
        // same path.
        var paths = Enumerable.Range(0, data.Nozzles.Count).Select(n => data.SamplePath(n, PipingJudge.GuideSpacing, Art.TopY)).ToList();
        judge.guides = paths.Select(p => StrokeMeter.GuideFrom(p.Points)).ToList();
        judge.guideLengths = paths.Select(p => p.Length).ToArray();
        return judge;
    }

    /// <summary>What a freehand cake shows instead of the stencil: each nozzle's dots, in place on the cake top, faint
    /// (near the cake's own colour) and hidden until that nozzle's turn on a freehand cake.</summary>
    private static FreehandCake Freehand(Scene scene, SceneObject root, Level level, LevelData data)
    {
        var freehand = root.AddComponent<FreehandCake>();
        freehand.level = level;
        freehand.cake = data.Cake.Color;
        // The blend goes 55% of the way to the cake's colour: a channel of 0.47 on a cake of 1.0
        // becomes about 0.76, faint but still visible.
        freehand.faint = Color.Lerp(Color.Rgb(120, 150, 230), data.Cake.Color, 0.55f);
        var material = Materials.Make("freehand guide", freehand.faint, 0.2f);
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var dots = scene.CreateObject("freehand guide " + n, root);
            // Uses the 0.45 spacing of the stencil outline, so both show the same dots. These sit
            // directly under the root, without the sticker's sideways offset.
            Parts.Renderer(dots, Art.StencilOutline(data.SamplePath(n, 0.45f, Art.TopY)), material);
            dots.SetActive(false);
            freehand.guides.Add(dots);
        }
        return freehand;
    }

    private sealed record NozzleLooks(Mesh StencilMesh, Material Stencil, Material Outline, Material Icing);

    private static (SceneObject Cake, SceneObject Stand) Cake(Scene scene, SceneObject root, CakeData cake, Material[] glow)
    {
        var stand = scene.CreateObject("stand", root);
        Parts.Renderer(stand, Art.Stand(cake), Materials.Board(cake));
        var cakeObj = scene.CreateObject("cake", root);
        // The cake colour chooser finds its target by this tag and swaps the material on this
        // object's renderer, so tag and renderer belong together.
        cakeObj.Tag = "cake";
        Parts.Renderer(cakeObj, Art.Cake(cake), Materials.Sponge(cake));
        var beads = scene.CreateObject("frosting beads", root);
        Parts.Renderer(beads, Art.Beads(cake), Materials.Frosting());
        for (int i = 0; i < 3; i++)
        {
            var candy = scene.CreateObject("candy " + i, root);
            // Sets the candies in a zigzag beside the cake: x is -7.5, -6.4 and -5.3, while z is
            // -5.5, -4.7 and -5.5.
            candy.Transform.LocalPosition = new Vector3(-7.5f + i * 1.1f, 0.35f, -5.5f + (i % 2) * 0.8f);
            Parts.Renderer(candy, new MeshKit().Sphere(0.35f, 5, 8, Color.White).ToMesh("candy"), glow[i]);
        }
        return (cakeObj, stand);
    }

    private static void PipingArea(Scene scene, SceneObject root, CakeData cake)
    {
        // Half the trigger's width, reaching 0.6 past the cake's radius: radius 3 gives 3.6, so a
        // box 7.2 across.
        float span = cake.Radius + 0.6f;
        var area = scene.CreateObject("pipingarea", root);
        area.Transform.LocalPosition = new Vector3(0, Art.TopY, 0);
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.IsTrigger = true;
        areaBox.Size = new Vector3(span * 2, 1.6f, span * 2);
    }

    private static SceneObject Spatula(Scene scene, SceneObject root, CakeData cake)
    {
        var spatula = scene.CreateObject("spatula", root);
        spatula.Transform.LocalPosition = new Vector3(-9.5f, Art.TopY + 0.02f, 0);
        var srb = spatula.AddComponent<Rigidbody>();
        srb.IsKinematic = true;
        srb.UseGravity = false;
        // Spans the cake's diameter, widened by a tier step for each tier beyond the first, plus
        // 1.5 to overhang the edges. One tier of radius 3 gives 7.5, or 0.75 spare at each end.
        float bladeLength = 2 * (cake.Radius + Art.TierStep * (cake.Tiers - 1)) + 1.5f;
        var sbox = spatula.AddComponent<BoxCollider>();
        sbox.Size = new Vector3(0.35f, 1.0f, bladeLength);
        // Half the box's height, so its underside lies at the spatula's own origin, just above the
        // cake top.
        sbox.Center = new Vector3(0, 0.5f, 0);
        spatula.AddComponent<spetulacollission>();
        scene.CreateObject("grip", spatula);
        var blade = scene.CreateObject("blade", spatula);
        Parts.Renderer(blade, Art.SpatulaBlade(bladeLength), Materials.Make("steel", Color.White, 0.9f));
        // The blade starts hidden, while the collider on the parent is separate from it.
        blade.SetActive(false);
        return spatula;
    }

    private static void Paste(Scene scene, SceneObject root, LevelData data)
    {
        var pasteMesh = Art.Paste();
        var pasteMat = Materials.Make("paste", Color.Rgb(255, 236, 244), 0.7f);
        foreach (var p in data.Paste)
        {
            var blob = scene.CreateObject("paste", root);
            // The cream colour chooser gathers the blobs by this tag and requires a MeshRenderer
            // on each.
            blob.Tag = "paste";
            // Level data is flat, so its Y becomes the scene's z; the height comes from the cake
            // top.
            blob.Transform.LocalPosition = new Vector3(p.X, Art.TopY, p.Y);
            Parts.Renderer(blob, pasteMesh, pasteMat);
            var box = blob.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.9f, 0.8f);
            // Half of the 0.9 height, so the box rests on the cake top instead of sinking into it.
            box.Center = new Vector3(0, 0.45f, 0);
        }
    }

    /// <summary>A nozzle's guide volumes, the nozzle itself and its sticker (hidden icing band plus stencil).</summary>
    private static NozzlePart Nozzle(Scene scene, SceneObject root, LevelData data, int n, NozzleLooks looks)
    {
        float top = Art.TopY;
        var colliders = scene.CreateObject("colliders " + n, root);
        // Boxes 0.85 wide at a spacing of 0.7 overlap by about 0.15 along a straight run, leaving
        // no gap between neighbours.
        foreach (var p in data.SamplePath(n, 0.7f, top).Points)
        {
            var g = scene.CreateObject("guide", colliders);
            g.Tag = "creamcol";
            g.Transform.LocalPosition = p;
            var gb = g.AddComponent<BoxCollider>();
            gb.IsTrigger = true;
            gb.Size = new Vector3(0.85f, 1.6f, 0.85f);
        }
        // Only the first nozzle starts with live guides, matching the Enabled test on its
        // controller below; the others begin switched off.
        if (n > 0) colliders.SetActive(false);

        var nozzle = scene.CreateObject("nozzle " + n, root);
        nozzle.Tag = "Player";
        nozzle.Transform.LocalPosition = new Vector3(6.4f + 4, top + 0.2f, -3.6f - 6);
        nozzle.Transform.Rotation = Rotation.Euler(0, 0, -90);
        var pc = nozzle.AddComponent<PlayerController>();
        pc.colliders = colliders;
        pc.Enabled = n == 0;
        var rb = nozzle.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        nozzle.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        scene.CreateObject("model", nozzle);
        var flow = scene.CreateObject("flow", nozzle);
        Parts.Renderer(flow, Art.CreamFlow(), Materials.Make("flow", Color.White, 0.6f));
        // The parent is already turned by -90 degrees about z, so the flow's own rotation is reset
        // after parenting to keep the stream upright.
        flow.Transform.Rotation = Quaternion.Identity;
        flow.SetActive(false);

        // The sticker needs the controller, because its icing band takes its shape from this
        // nozzle.
        var (sticker, deco, sheet) = Sticker(scene, root, data, n, looks, pc);
        return new NozzlePart(colliders, pc, sticker, deco, sheet);
    }

    private static (SceneObject Sticker, SceneObject Decoration, SceneObject Stencil) Sticker(Scene scene, SceneObject root, LevelData data, int n, NozzleLooks looks,
        PlayerController nozzle)
    {
        float top = Art.TopY;
        // The cream colour chooser builds this same name from the player index, with no space
        // before the number.
        var sticker = scene.CreateObject("sticker" + n, root);
        // The children are laid out in cake coordinates, so they line up with the cake only when
        // this offset is brought back to zero.
        sticker.Transform.LocalPosition = new Vector3(FrostingScene.StickerOffsetX, 0, 0);
        // Must stay the first child, since the cream colour chooser paints GetChild(0).
        var deco = scene.CreateObject("decoration", sticker);
        var pathCreator = deco.AddComponent<PathCreator>();
        pathCreator.Bezier = BezierPath.Through(data.Nozzles[n].Anchors.Select(a => new Vector3(a.X, top + 0.19f, a.Y)).ToList(), data.Nozzles[n].Closed);
        pathCreator.Spacing = 0.2f;
        deco.AddComponent<MeshFilter>();
        deco.AddComponent<MeshRenderer>().SharedMaterial = looks.Icing;
        var road = deco.AddComponent<RoadMeshGenerator>();
        road.roadWidth = 0.3f;
        road.thickness = 0.17f;
        road.meshHolder = deco;
        // The revealed icing keeps the shape the nozzle piped.
        road.ShapedBy = nozzle;
        // Hidden at first, yet its renderer already exists, so a colour can be assigned before the
        // icing is shown.
        deco.SetActive(false);
        var sheet = scene.CreateObject("stencil", sticker);
        sheet.Tag = "stencil";
        Parts.Renderer(sheet, looks.StencilMesh, looks.Stencil);
        // Parented to the sheet so that it moves with it and is reached by the loop below, which
        // has to run after this renderer is added.
        var outline = scene.CreateObject("outline", sheet);
        Parts.Renderer(outline, Art.StencilOutline(data.SamplePath(n, 0.45f, top)), looks.Outline);
        // The sheet waits beside the cake, out of view only in a narrow window; it is not drawn until its entry starts.
        foreach (var r in sheet.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        return (sticker, deco, sheet);
    }

    private static CustomerPart Customer(Scene scene, SceneObject root, Level level, CustomerLook look)
    {
        var customer = scene.CreateObject("customer", root);
        customer.Transform.LocalPosition = new Vector3(-9.6f, 0, 2.6f);
        var animator = customer.AddComponent<Animator>();
        level.charecteranimation = animator;
        var body = scene.CreateObject("body", customer);
        Parts.Renderer(body, CustomerArt.Body(look), Materials.Make("customer", Color.White, 0.5f));
        var head = scene.CreateObject("head", customer);
        head.Transform.LocalPosition = new Vector3(0, 3.0f, 0);
        var plainFace = scene.CreateObject("face", head);
        Parts.Renderer(plainFace, CustomerArt.Head(false, look), Materials.Make("face", Color.White, 0.5f));
        var happyFace = scene.CreateObject("happy face", head);
        Parts.Renderer(happyFace, CustomerArt.Head(true, look), Materials.Make("face", Color.White, 0.5f));
        // Both heads are built in the same place under one parent, so only one may be active; the
        // plain face starts.
        happyFace.SetActive(false);
        var hearts = scene.CreateObject("hearts", customer);
        Transform? firstHeart = null;
        for (int i = 0; i < 3; i++)
        {
            var h = scene.CreateObject("heart", hearts);
            // Keeps the first heart only, which the spawner takes as its ball; the loop has run by
            // then, so it is not null there.
            firstHeart ??= h.Transform;
            // Spreads the hearts at x -1, 0 and 1, with the middle one raised by 0.3.
            h.Transform.LocalPosition = new Vector3(-1 + i, 0.3f * (i % 2), 0);
            Parts.Renderer(h, Art.Heart(), Materials.Make("heart", Color.White, 0.5f));
        }
        hearts.SetActive(false);
        // A spawner ready to send a heart from the customer's head; no control uses it yet.
        var spawner = customer.AddComponent<spawning>();
        spawner.ball = firstHeart!;
        spawner.go = head;
        // Gets the same animator that was given to the level above, so both drive one customer.
        var cc = customer.AddComponent<CustomerCharacter>();
        cc.animator = animator;
        cc.level = level;
        cc.happyFace = happyFace;
        cc.plainFace = plainFace;
        cc.hearts = hearts;
        cc.head = head.Transform;
        return new CustomerPart(customer, cc, head, hearts);
    }
}
