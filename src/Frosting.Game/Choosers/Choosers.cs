/*
 * Applies what the player picks for the cake's paint and the cream's shape. Each public lower-case
 * method is a button handler, bound by name, that passes its own colour or model to a shared
 * private method; that method changes the scene and then raises a cue telling which choice was
 * made. The cake chooser keeps no record of the pick, while the shape chooser remembers the last
 * model so it can be given to a later nozzle. Its marks are not set by the handlers but follow the
 * current nozzle's model on every update.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Flow;

namespace Frosting.Game.Choosers;

/// <summary>Gives the cake a new glowing material in one of five colours. Nothing scores it.</summary>
public sealed class choosercakecolor : Behaviour
{
    private readonly Color laserRed = new(0.623529f, 0.007843137f, 0.1f, 0f);
    private readonly Color laserBlue = new(0.58f, 0.78f, 1f, 0f);
    private readonly Color laserChocklet = new(0.588f, 0.353f, 0f, 0f);
    private readonly Color laserblack = new(1f, 1f, 0.45f, 0f);
    private readonly Color laserwhite = new(1f, 1f, 1f, 0f);
    private readonly Color laserem;

    public choosercakecolor()
    {
        // Each channel comes to 0.1255 * 0.8 = 0.1004, a faint grey glow shared by all five
        // paints.
        var em = new Vector4(0.1255f, 0.1255f, 0.1255f, 0f) * 0.8f;
        laserem = new Color(em.X, em.Y, em.Z, em.W);
    }

    /// <summary>
    /// These strings must match the method names below, and their order must match the index each
    /// method passes to Paint, since swatch i is bound to entry i.
    /// </summary>
    public static readonly string[] HandlerNames = { "red", "blue", "chocklet", "black", "white" };
    public static readonly Color[] Colors = Artwork.Palette.CakeColours;

    public void red() => Paint(laserRed, 0);
    public void blue() => Paint(laserBlue, 1);
    public void chocklet() => Paint(laserChocklet, 2);
    public void black() => Paint(laserblack, 3);
    public void white() => Paint(laserwhite, 4);

    private void Paint(Color c, int index)
    {
        var mat = new Material("Standard") { Name = "cake paint" };
        mat.EnableKeyword("_EMISSION");
        mat.SetVector("_EmissionColor", laserem.ToVector4());
        mat.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
        mat.SetFloat("_SpecularHighlights", 0);
        mat.SetColor("_Color", c);
        // The cake is looked up at each pick, not kept, because it may be absent between levels.
        // In that case the new material is dropped and no cue is raised.
        var cake = Scene.FindWithTag("cake");
        // No cake on screen (between levels) leaves nothing to paint.
        if (cake == null) { Scene.Log.Write("no cake to paint"); return; }
        cake.RequireComponent<MeshRenderer>().Material = mat;
        Scene.Cues.Raise(new CakeColourPicked(index));
    }
}

/// <summary>Decides which of four cream models the current nozzle deposits from now on.</summary>
public sealed class ChooserScriptCream : Behaviour
{
    public Transform model1 = null!, model2 = null!, model3 = null!, model4 = null!;
    /// <summary>
    /// The last shape picked, carried from one nozzle to the next; until a pick is made it is the
    /// fourth model, set in Start.
    /// </summary>
    public Transform selected = null!;
    public int creamcounter;
    /// <summary>
    /// While false, the four shape handlers do nothing; creamsave does not look at it.
    /// </summary>
    public bool chosen = true;

    /// <summary>The frame behind each shape's button and the tick on it, in shape order; the current nozzle's shape
    /// is marked.</summary>
    public List<SceneObject> marks = new();
    public List<SceneObject> ticks = new();

    public override void Start() => selected = model4;

    public override void Update()
    {
        var nozzle = LevelManager.Instance?.selectedLevel?.GetComponent<Level>()?.selectedplayer;
        // Without a level, nozzle or model the number is 0, which equals no i + 1, so every mark
        // goes dark.
        int picked = nozzle?.ball == null ? 0 : ShapeNumber(nozzle.ball);
        for (int i = 0; i < marks.Count; i++)
        {
            bool on = i + 1 == picked;
            if (marks[i].ActiveSelf != on) marks[i].SetActive(on);
            if (i < ticks.Count && ticks[i].ActiveSelf != on) ticks[i].SetActive(on);
        }
    }

    /// <summary>
    /// Unlike Update, this expects a level manager, a selected level and a current nozzle to exist,
    /// so the handlers may only run while a nozzle is in play.
    /// </summary>
    private Nozzle.PlayerController CurrentNozzle =>
        FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>().selectedplayer!;

    public void red() => Pick(model1);
    public void blue() => Pick(model2);
    public void chocklet() => Pick(model3);
    public void ribbon() => Pick(model4);

    private void Pick(Transform model)
    {
        if (!chosen) return;
        CurrentNozzle.ball = model;
        selected = model;
        Scene.Cues.Raise(new ShapePicked(ShapeNumber(model)));
    }

    public void creamsave()
    {
        CurrentNozzle.ball = selected;
        Scene.Cues.Raise(new ShapePicked(ShapeNumber(selected)));
    }

    /// <summary>1 to 4 for the four models, 0 for anything else.</summary>
    private int ShapeNumber(Transform model) =>
        model == model1 ? 1 : model == model2 ? 2 : model == model3 ? 3 : model == model4 ? 4 : 0;
}
