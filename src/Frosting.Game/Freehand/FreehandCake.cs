using Frosting.Engine;
using Frosting.Game.Settings;
using Frosting.Game.Cream;
using Frosting.Game.Flow;

namespace Frosting.Game.Freehand;

/// <summary>Sits on a level's root beside <see cref="Level"/> and holds what a freehand cake does differently. A
/// freehand cake is piped without the stencil: each nozzle's line shows only as faint dots, which fade once its cream
/// starts; the spatula flattens the cream where it lies instead of clearing it, and no icing band is revealed, so the
/// player's own cream is the decoration until the level is removed. Everything else (guide areas, progress, colours,
/// shapes, the match) runs as on a stencil cake.</summary>
public sealed class FreehandCake : Behaviour
{
    /// <summary>How long the dots take to fade once piping starts.</summary>
    public const float FadeSeconds = 1f;
    /// <summary>How the spatula leaves the cream it passes: this much of its height, this much wider.</summary>
    public const float FlatHeight = 0.72f, FlatSpread = 1.08f;

    public Level level = null!;
    /// <summary>Each nozzle's faint dots on the cake top, hidden until its turn on a freehand cake.</summary>
    public List<SceneObject> guides = new();
    /// <summary>The dots' colour while they show, and the cake's, which they fade into.</summary>
    public Color faint, cake;

    /// <summary>This cake is being piped freehand; decided by the tap that starts it.</summary>
    public bool On { get; private set; }
    /// <summary>The nozzle whose dots show, or -1.</summary>
    public int GuideShown { get; private set; } = -1;
    /// <summary>How far the shown dots have faded, 0 to 1.</summary>
    public float Fade { get; private set; }
    /// <summary>The cream of each nozzle that has had its spatula pass keeps its colour from then on.</summary>
    public int NozzlesKept { get; private set; }

    [NotCloned] private Material? _guideMaterial;

    /// <summary>The level's freehand part, if it has one.</summary>
    public static FreehandCake? Of(SceneObject? level) => level == null || level.IsDestroyed ? null : level.GetComponent<FreehandCake>();

    /// <summary>The current level is being piped freehand.</summary>
    public static bool Current(Scene scene) => Of(scene.Singleton<LevelManager>()?.selectedLevel)?.On == true;

    /// <summary>Whether a cake started now would be freehand: a freehand order, or the stencil switched off.</summary>
    public static bool Wanted(Scene scene, bool order) => order || !GameSettings.Of(scene).Stencil;

    /// <summary>The tap that starts the cake: from here to the level's end it is freehand or it is not.</summary>
    public void Begin(bool freehand)
    {
        On = freehand;
        if (freehand) Scene.Log.Write($"{level.Object.Name} is piped freehand");
    }

    /// <summary>The nozzle's turn begins (where a stencil would slide on): its dots show, faint.</summary>
    public void ShowGuide(int nozzle)
    {
        HideGuide();
        if (nozzle < 0 || nozzle >= guides.Count) return;
        var g = guides[nozzle];
        g.SetActive(true);
        _guideMaterial = g.GetComponent<MeshRenderer>()?.Material;
        if (_guideMaterial != null) _guideMaterial.Color = faint;
        GuideShown = nozzle;
        Fade = 0;
    }

    private void HideGuide()
    {
        if (GuideShown >= 0 && GuideShown < guides.Count && !guides[GuideShown].IsDestroyed) guides[GuideShown].SetActive(false);
        GuideShown = -1;
        Fade = 0;
    }

    // A step at a time, like the other moves of a cake, so a replay fades them alike.
    public override void FixedUpdate()
    {
        if (GuideShown < 0 || GuideShown >= level.players.Count) return;
        if (Fade == 0 && level.players[GuideShown].LastDeposit == null) return;
        Fade = MathF.Min(1, Fade + Time.FixedDeltaTime / FadeSeconds);
        if (Fade >= 1) { HideGuide(); return; }
        if (_guideMaterial != null) _guideMaterial.Color = Color.Lerp(faint, cake, Fade);
    }

    /// <summary>One step of the spatula's pass, its blade from <paramref name="fromX"/> to <paramref name="toX"/>
    /// along x: the cream it passes is flattened a little, where it lies.</summary>
    public void Flatten(float fromX, float toX)
    {
        var strokes = Strokes;
        if (strokes == null) return;
        foreach (var s in strokes.Strokes) s.Flatten(fromX, toX, FlatHeight, FlatSpread);
    }

    /// <summary>A nozzle's piping is over: its cream stays, in the colour it was piped in. All the cake's cream shares
    /// the one material the colour chooser tints, so the cream laid so far takes a copy of it, which the next
    /// nozzle's colour leaves alone.</summary>
    public void KeepCream(Material? live)
    {
        NozzlesKept++;
        if (live == null) return;
        var kept = new Material(live) { Name = live.Name + " (kept)" };
        var strokes = Strokes;
        if (strokes != null)
            foreach (var s in strokes.Strokes)
                if (ReferenceEquals(s.Material, live)) s.Material = kept;
        foreach (var c in PipedCream.Of(Scene)?.Deposits() ?? [])
            if (c.GetComponent<MeshRenderer>() is { } r && ReferenceEquals(r.SharedMaterial, live)) r.SharedMaterial = kept;
    }

    private CreamStrokes? Strokes => PipedCream.Of(Scene)?.Strokes;
}
