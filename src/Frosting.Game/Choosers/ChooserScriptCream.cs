// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Flow;

namespace Frosting.Game.Choosers;

/// <summary>Decides which of four cream models the current nozzle deposits from now on.</summary>
public sealed class ChooserScriptCream : Behaviour
{
    public Transform model1 = null!, model2 = null!, model3 = null!, model4 = null!;
    public Transform selected = null!;
    public int creamcounter;
    public bool chosen = true;

    /// <summary>The frame behind each shape's button and the tick on it, in shape order; the current nozzle's shape
    /// is marked.</summary>
    public List<SceneObject> marks = new();
    public List<SceneObject> ticks = new();

    public override void Start() => selected = model4;

    public override void Update()
    {
        var nozzle = LevelManager.Instance?.selectedLevel?.GetComponent<Level>()?.selectedplayer;
        int picked = nozzle?.ball == null ? 0 : ShapeNumber(nozzle.ball);
        for (int i = 0; i < marks.Count; i++)
        {
            bool on = i + 1 == picked;
            if (marks[i].ActiveSelf != on) marks[i].SetActive(on);
            if (i < ticks.Count && ticks[i].ActiveSelf != on) ticks[i].SetActive(on);
        }
    }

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
