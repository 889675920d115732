/*
 * Compares the built scene with what the game code relies on and throws one SceneContractException
 * listing the problems found together. There are three ways in: one Verify looks at the live
 * scene, the other compares the builders' records with the level data, and VerifyLevel does both
 * for a single level. The live checks go through a Checker, which holds the scene and the growing
 * problem list; CheckTemplate serves both the whole scene and a single level. Checks add to the
 * list instead of throwing, so they must guard their own steps when something earlier is missing.
 */
using Frosting.Game.Artwork;
using Frosting.Game.Levels;
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Choosers;
using Frosting.Game.Stencil;
using Frosting.Game.LevelEnd;

namespace Frosting.Game.Composition;

/// <summary>Checks, once the scene is built, everything the behaviours find by name, tag and child order, so a broken
/// scene fails at start-up with what is missing rather than with a null reference in the middle of a level.</summary>
public static class SceneContract
{
    /// <summary>
    /// Needs the finished scene, since objects are looked up by name. The picture check compares
    /// counts only: with 5 levels, 4 pictures are reported while 6 pass.
    /// </summary>
    public static void Verify(Scene scene, IReadOnlyList<SceneObject> levels, IReadOnlyList<SceneObject> nosels, LevelManager lm)
    {
        var c = new Checker(scene);
        CheckNamedObjects(c);
        if (scene.MainCamera == null) c.Problems.Add("no enabled camera tagged \"MainCamera\"");
        if (nosels.Count < 9) c.Problems.Add($"nine nozzle models are needed, found {nosels.Count}");
        if (lm.ref_Images.Count < levels.Count) c.Problems.Add("a reference picture is missing for some level");
        foreach (var level in levels) CheckTemplate(c, level);
        if (c.Problems.Count > 0) throw new SceneContractException("The scene is broken: " + string.Join("; ", c.Problems) + ".");
    }

    /// <summary>
    /// Need may return null after noting the problem, and Has and Children ignore null. A missing
    /// object is therefore reported once, and its result can be passed straight on without a test.
    /// </summary>
    private sealed class Checker(Scene scene)
    {
        public readonly List<string> Problems = new();

        public SceneObject? Need(string name)
        {
            var o = scene.Find(name);
            if (o == null) Problems.Add($"no active object \"{name}\"");
            return o;
        }

        public void Has<T>(SceneObject? o) where T : class
        {
            if (o != null && o.GetComponent<T>() == null) Problems.Add($"\"{o.Name}\" has no {typeof(T).Name}");
        }

        /// <summary>
        /// Checks for at least n children, so extra ones pass. The text in what only explains the
        /// message; the children's kinds are not examined.
        /// </summary>
        public void Children(SceneObject? o, int n, string what)
        {
            if (o != null && o.Transform.ChildCount < n) Problems.Add($"\"{o.Name}\" needs {n} child(ren) ({what}), has {o.Transform.ChildCount}");
        }
    }

    /// <summary>The objects behaviours look up by name, with the components and children they reach for.</summary>
    private static void CheckNamedObjects(Checker c)
    {
        var lmo = c.Need("LevelManager"); c.Has<LevelManager>(lmo);
        var gmo = c.Need("GameManager"); c.Has<GameManager>(gmo); c.Has<InputHandler>(gmo);
        var canvas = c.Need("Canvas"); c.Has<UIManager>(canvas);
        var color = c.Need("ChooserColor"); c.Has<chooserscript>(color); c.Children(color, 1, "the colour panel");
        var cream = c.Need("ChooserCream"); c.Has<ChooserScriptCream>(cream); c.Children(cream, 1, "the nozzle-shape panel");
        // Looks one level deeper only when the first child exists. Without this guard GetChild(0)
        // would be called on an empty object that the line above has already reported.
        if (cream != null && cream.Transform.ChildCount > 0) c.Children(cream.Transform.GetChild(0).Object, 2, "tools and hint");
        var bc = c.Need("bubble_cake"); c.Children(bc, 1, "the bubble");
        var bt = c.Need("bubble_text");
        if (bt != null)
        {
            var t = bt.Transform;
            // Each step tests the child count before going down, and && stops at the first gap.
            // The line below asks for the label only when deep is true, so a short chain becomes a
            // message and not an exception.
            bool deep = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).ChildCount > 0;
            if (!deep || t.GetChild(0).GetChild(0).GetChild(0).Object.GetComponent<UIText>() == null)
                c.Problems.Add("\"bubble_text\" needs a text label three levels down");
        }
        c.Children(c.Need("confettiobject"), 1, "the confetti");
        c.Need("designplainuneven");
    }

    /// <summary>
    /// Checks one level's hierarchy by child position, tag and name. Children are read by index: in
    /// a sticker, child 0 is the decoration and child 1 the stencil, so reordering them breaks the
    /// contract.
    /// </summary>
    private static void CheckTemplate(Checker c, SceneObject level)
    {
        var problems = c.Problems;
        var l = level.GetComponent<Level>();
        // Everything below reads the Level component, so a template without one is reported and
        // left there.
        if (l == null) { problems.Add($"level template \"{level.Name}\" has no Level"); return; }
        if (l.players.Count == 0) problems.Add($"\"{level.Name}\" has no nozzle");
        // Only too few entries count as a problem: for 3 nozzles, an array of 2 is reported and
        // one of 4 passes.
        if (l.correctcolorscheck.Length < l.players.Count) problems.Add($"\"{level.Name}\" expects fewer colours than it has nozzles");
        for (int n = 0; n < l.players.Count; n++)
        {
            var p = l.players[n];
            if (p.Object.Tag != "Player") problems.Add($"nozzle {n} of \"{level.Name}\" is not tagged \"Player\"");
            c.Children(p.Object, 2, "model and cream flow");
            // The null test comes first so that the child count can be read. The tag test runs
            // only when there is at least one guide, because an empty set would pass it unnoticed.
            if (p.colliders == null || p.colliders.Transform.ChildCount == 0) problems.Add($"nozzle {n} of \"{level.Name}\" has no guide volumes");
            else if (p.colliders.Transform.Children.Any(g => g.Object.Tag != "creamcol")) problems.Add($"a guide of nozzle {n} of \"{level.Name}\" is not tagged \"creamcol\"");
            // Sticker names count from 0 like the nozzles, so nozzle 0 needs "sticker0" directly
            // under the level.
            var sticker = level.Transform.Find("sticker" + n);
            if (sticker == null) problems.Add($"\"{level.Name}\" has no \"sticker{n}\"");
            else
            {
                c.Children(sticker.Object, 2, "decoration and stencil");
                // The count tests keep these lines from reaching for a child that the line above
                // has just reported missing.
                if (sticker.ChildCount > 1) c.Children(sticker.GetChild(1).Object, 1, "the stencil outline");
                if (sticker.ChildCount > 0 && sticker.GetChild(0).Object.GetComponent<MeshRenderer>() == null)
                    problems.Add($"the decoration of \"sticker{n}\" in \"{level.Name}\" has no renderer");
            }
        }
        var spatula = level.Transform.Find("spatula");
        if (spatula == null) problems.Add($"\"{level.Name}\" has no \"spatula\"");
        else c.Children(spatula.Object, 2, "grip and blade");
        if (!HasTag(level, "cake")) problems.Add($"\"{level.Name}\" has no object tagged \"cake\"");
    }

    /// <summary>Checks what the part builders made against the level data: one part per level and per nozzle, each
    /// nozzle's guides and sticker, and swatches that show the palette's colours.</summary>
    public static void Verify(SceneParts parts, IReadOnlyList<LevelData> levels)
    {
        // Here c is the colour panel, not a Checker; this overload works on the records and needs
        // no scene lookup.
        var problems = new List<string>();
        if (parts.Levels.Count != levels.Count) problems.Add($"{levels.Count} levels but {parts.Levels.Count} level templates");
        var c = parts.Colours;
        if (c.CreamSwatches.Count != 10 || c.Marks.Count != 10) problems.Add("the colour panel needs ten cream swatches, each with its mark");
        // Cream codes start at 1 and the list at 0, so swatch 0 must show code 1 and swatch 9 code
        // 10. A swatch without a UIImage gives null, which differs from any colour and is reported
        // as well.
        for (int i = 0; i < c.CreamSwatches.Count; i++)
            if (c.CreamSwatches[i].GetComponent<UIImage>()?.Color != Palette.Shown(Palette.Cream(i + 1)))
                problems.Add($"cream swatch {i + 1} does not show the palette's colour for code {i + 1}");
        if (c.CakeSwatches.Count != choosercakecolor.HandlerNames.Length) problems.Add("the colour panel needs a swatch per cake colour");
        if (parts.Shapes.SpatulaButton.GetComponent<UIButton>() == null) problems.Add("the spatula control is not a button");
        if (parts.NozzleModels.Count < 9) problems.Add($"nine nozzle models are needed, found {parts.NozzleModels.Count}");
        if (parts.Creams.Models.Count != 4) problems.Add("four cream shapes are needed");
        if (parts.Confetti.GetComponent<ConfettiBurst>() == null) problems.Add("the confetti has no burst");
        if (problems.Count > 0) throw new SceneContractException("The scene is broken: " + string.Join("; ", problems) + ".");
    }

    /// <summary>Checks one level template as it is built: its hierarchy and what its part holds against its data.</summary>
    public static void VerifyLevel(Scene scene, LevelPart part, LevelData data)
    {
        // Both checks write to this one list, so a level's faults in the hierarchy and in its part
        // arrive in a single exception.
        var c = new Checker(scene);
        CheckTemplate(c, part.Root);
        CheckLevel(part, data, c.Problems);
        if (c.Problems.Count > 0) throw new SceneContractException("The scene is broken: " + string.Join("; ", c.Problems) + ".");
    }

    /// <summary>
    /// Makes sure the part's references and the level's own agree, since other code may reach the
    /// same nozzle by either route.
    /// </summary>
    private static void CheckLevel(LevelPart part, LevelData data, List<string> problems)
    {
        string name = part.Root.Name;
        if (part.Nozzles.Count != data.Nozzles.Count) problems.Add($"\"{name}\" has {part.Nozzles.Count} nozzles, its file {data.Nozzles.Count}");
        if (part.Cake.Tag != "cake") problems.Add($"the cake of \"{name}\" is not tagged \"cake\"");
        if (part.Customer.Character.level != part.Level) problems.Add($"the customer of \"{name}\" watches another level");
        for (int n = 0; n < part.Nozzles.Count; n++)
        {
            var z = part.Nozzles[n];
            // ElementAtOrDefault gives null when the level has fewer players than the part has
            // nozzles, so the gap is reported as a mismatch instead of throwing.
            if (part.Level.players.ElementAtOrDefault(n) != z.Controller) problems.Add($"nozzle {n} of \"{name}\" is not its level's nozzle {n}");
            if (z.Controller.colliders != z.Colliders) problems.Add($"nozzle {n} of \"{name}\" follows another nozzle's guides");
            if (z.Sticker.Name != "sticker" + n) problems.Add($"the sticker of nozzle {n} of \"{name}\" is named \"{z.Sticker.Name}\"");
            if (z.Decoration.GetComponent<RoadMeshGenerator>() == null) problems.Add($"the decoration of \"sticker{n}\" in \"{name}\" makes no icing band");
            if (z.Stencil.Tag != "stencil") problems.Add($"the stencil of \"sticker{n}\" in \"{name}\" is not tagged \"stencil\"");
        }
    }

    /// <summary>
    /// Tests the object itself, then its children depth first, and stops at the first match. The
    /// tagged object may thus lie at any depth.
    /// </summary>
    private static bool HasTag(SceneObject o, string tag)
    {
        if (o.Tag == tag) return true;
        foreach (var c in o.Transform.Children) if (HasTag(c.Object, tag)) return true;
        return false;
    }

}
