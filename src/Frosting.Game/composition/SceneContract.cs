/*
 * Looks up the fixed managers and canvas objects by name, then walks each level template it is
 * given, adding a sentence to one shared list for every mismatch. Nothing is thrown until the end,
 * so one failed start names all the problems found. FrostingScene.Build calls it after Wire has
 * given the level manager its nozzles and pictures, and passes only the first template, because
 * reading an entry of that lazy list builds the level.
 */
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using Frosting.Engine;
using Frosting.Game.Decoration;
using Frosting.Game.Flow;
using Frosting.Game.Piping;
using Frosting.Game.Presentation;

namespace Frosting.Game.Composition;

/// <summary>Checks, once the scene is built, everything the behaviours find by name, tag and child order, so a broken
/// scene fails at start-up with what is missing rather than with a null reference in the middle of a level.</summary>
public static class SceneContract
{
    public static void Verify(Scene scene, IReadOnlyList<SceneObject> levels, IReadOnlyList<SceneObject> nosels, LevelManager lm)
    {
        var problems = new List<string>();
        // Records a missing object and still returns null, so the checks that follow must accept
        // null.
        SceneObject? Need(string name)
        {
            var o = scene.Find(name);
            if (o == null) problems.Add($"no active object \"{name}\"");
            return o;
        }
        // Skips null because Need has already reported it; one missing object gives one message,
        // not a chain of them.
        void Has<T>(SceneObject? o) where T : class
        {
            if (o != null && o.GetComponent<T>() == null) problems.Add($"\"{o.Name}\" has no {typeof(T).Name}");
        }
        // A minimum, not an exact count: extra children pass, but the first n must keep their
        // order where they are read by index.
        void Children(SceneObject? o, int n, string what)
        {
            if (o != null && o.Transform.ChildCount < n) problems.Add($"\"{o.Name}\" needs {n} child(ren) ({what}), has {o.Transform.ChildCount}");
        }

        var lmo = Need("LevelManager"); Has<LevelManager>(lmo);
        var gmo = Need("GameManager"); Has<GameManager>(gmo); Has<InputHandler>(gmo);
        var canvas = Need("Canvas"); Has<UIManager>(canvas);
        var color = Need("ChooserColor"); Has<chooserscript>(color); Children(color, 1, "the colour panel");
        var cream = Need("ChooserCream"); Has<ChooserScriptCream>(cream); Children(cream, 1, "the nozzle-shape panel");
        // GetChild(0) is reached only when the panel exists; its absence was reported just above.
        if (cream != null && cream.Transform.ChildCount > 0) Children(cream.Transform.GetChild(0).Object, 2, "tools and hint");
        var bc = Need("bubble_cake"); Children(bc, 1, "the bubble");
        var bt = Need("bubble_text");
        if (bt != null)
        {
            var t = bt.Transform;
            // Each && guards the next GetChild, so a bubble with one empty level gives false here
            // instead of failing on the index.
            bool deep = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).ChildCount > 0;
            if (!deep || t.GetChild(0).GetChild(0).GetChild(0).Object.GetComponent<UIText>() == null)
                problems.Add("\"bubble_text\" needs a text label three levels down");
        }
        Children(Need("confettiobject"), 1, "the confetti");
        Need("designplainuneven");
        if (scene.MainCamera == null) problems.Add("no enabled camera tagged \"MainCamera\"");
        if (nosels.Count < 9) problems.Add($"nine nozzle models are needed, found {nosels.Count}");
        if (lm.ref_Images.Count < levels.Count) problems.Add("a reference picture is missing for some level");

        foreach (var level in levels)
        {
            var l = level.GetComponent<Level>();
            // Everything below reads l, so the rest of this template is skipped and the next one
            // is still checked.
            if (l == null) { problems.Add($"level template \"{level.Name}\" has no Level"); continue; }
            if (l.players.Count == 0) problems.Add($"\"{level.Name}\" has no nozzle");
            // Colours are matched to nozzles by index: three nozzles need at least three entries,
            // and a fourth is harmless.
            if (l.correctcolorscheck.Length < l.players.Count) problems.Add($"\"{level.Name}\" expects fewer colours than it has nozzles");
            for (int n = 0; n < l.players.Count; n++)
            {
                var p = l.players[n];
                if (p.Object.Tag != "Player") problems.Add($"nozzle {n} of \"{level.Name}\" is not tagged \"Player\"");
                Children(p.Object, 2, "model and cream flow");
                // A null or empty guide holder is caught first, so the tag test has children to
                // look at; it adds one message per nozzle, however many guides are mistagged.
                if (p.colliders == null || p.colliders.Transform.ChildCount == 0) problems.Add($"nozzle {n} of \"{level.Name}\" has no guide volumes");
                else if (p.colliders.Transform.Children.Any(c => c.Object.Tag != "creamcol")) problems.Add($"a guide of nozzle {n} of \"{level.Name}\" is not tagged \"creamcol\"");
                // The nozzle's index picks its sticker, so nozzle 0 needs "sticker0" and nozzle 1
                // "sticker1"; reordering players changes the pairing.
                var sticker = level.Transform.Find("sticker" + n);
                if (sticker == null) problems.Add($"\"{level.Name}\" has no \"sticker{n}\"");
                else
                {
                    Children(sticker.Object, 2, "decoration and stencil");
                    // With only one child the outline test is skipped, yet the decoration at index
                    // 0 is still checked for its renderer.
                    if (sticker.ChildCount > 1) Children(sticker.GetChild(1).Object, 1, "the stencil outline");
                    if (sticker.ChildCount > 0 && sticker.GetChild(0).Object.GetComponent<MeshRenderer>() == null)
                        problems.Add($"the decoration of \"sticker{n}\" in \"{level.Name}\" has no renderer");
                }
            }
            var spatula = level.Transform.Find("spatula");
            if (spatula == null) problems.Add($"\"{level.Name}\" has no \"spatula\"");
            else Children(spatula.Object, 2, "grip and blade");
            if (!HasTag(level, "cake")) problems.Add($"\"{level.Name}\" has no object tagged \"cake\"");
        }
        if (problems.Count > 0) throw new SceneContractException("The scene is broken: " + string.Join("; ", problems) + ".");
    }

    /// <summary>
    /// Searches depth first, starting with the object itself, so a tagged template root counts too,
    /// and stops at the first match.
    /// </summary>
    private static bool HasTag(SceneObject o, string tag)
    {
        if (o.Tag == tag) return true;
        foreach (var c in o.Transform.Children) if (HasTag(c.Object, tag)) return true;
        return false;
    }

}
