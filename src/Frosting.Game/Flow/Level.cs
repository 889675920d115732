// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Choosers;
using Frosting.Game.Nozzle;

namespace Frosting.Game.Flow;

/// <summary>Sits on the root of every level: hands the turn from nozzle to nozzle and scores the finished cake.</summary>
public sealed class Level : Behaviour
{
    public const string Excellent = "Excellent !!        I love it";
    public const string Good = "Good work  !!   Thank You";
    public const string Fine = "Fine!              Can Be Better";

    public List<PlayerController> players = new();
    public List<PlayerController> finishedPlayers = new();
    public bool levelFinished;
    /// <summary>
    /// Loop counter of Score, kept as a field: it equals players.Count once scoring is done.
    /// </summary>
    public int i;
    public PlayerController? selectedplayer;
    public int playerIndex;
    public Animator charecteranimation = null!;
    /// <summary>
    /// How many entries of finishedPlayers have been dealt with; Update acts while it lags behind
    /// that list's count.
    /// </summary>
    public int playersfinished;
    public int[] correctcolors = Array.Empty<int>();
    public int[] correctcolorscheck = Array.Empty<int>();
    public int points;
    public SceneObject? commenttext;

    public override void Start()
    {
        selectedplayer = players[playerIndex];
        correctcolors = new int[players.Count];
        points = 0;
    }

    /// <summary>
    /// With three nozzles, the first and second finishes each lead to one HandOver, and the third
    /// makes the counts equal and leads to Score.
    /// </summary>
    public override void Update()
    {
        // Looked up by name every frame (an index lookup: nothing is searched or allocated).
        commenttext = FindRequired("bubble_text").Transform.GetChild(0).GetChild(0).GetChild(0).Object;
        if (finishedPlayers.Count == players.Count && !levelFinished) Score();
        else if (playersfinished < finishedPlayers.Count) HandOver();
    }

    private void Score()
    {
        // Compares by nozzle index, so correctcolorscheck needs an entry for each player. An entry
        // of correctcolors that was not set still holds 0 from Start.
        for (i = 0; i < players.Count; i++)
            if (correctcolors[i] == correctcolorscheck[i]) points += 1;
        // With three nozzles, 3 points give Excellent, 1 or 2 give Good and 0 gives Fine.
        string comment = points == players.Count ? Excellent : points == 0 ? Fine : Good;
        commenttext!.RequireComponent<UIText>().Text = comment;
        Scene.Cues.Raise(new CommentShown(comment, points, players.Count));
        // Catches up with finishedPlayers; otherwise the next frame, with levelFinished set, would
        // fall through to HandOver.
        playersfinished += 1;
        // LevelManager.Update watches this flag to complete the game, so points must be final by
        // now. Completion does not wait for the delayed call below, which only clears the comment
        // and confetti.
        levelFinished = true;
        charecteranimation.SetInteger("complete", 2);
        FindRequired("ChooserCream").RequireComponent<ChooserScriptCream>().creamcounter = 0;
        FindRequired("ChooserColor").RequireComponent<chooserscript>().Matcounter = 0;
        FindRequired("bubble_cake").Transform.GetChild(0).Object.SetActive(false);
        FindRequired("bubble_text").Transform.GetChild(0).Object.SetActive(true);
        FindRequired("ChooserCream").Transform.GetChild(0).Object.SetActive(false);
        FindRequired("ChooserColor").Transform.GetChild(0).Object.SetActive(false);
        Invoke(nameof(levelfinished), 4.5f);
    }

    private void HandOver()
    {
        // playerIndex must already point at the next nozzle, so at least 1, since the one before
        // it is switched off here.
        players[playerIndex].Enabled = true;
        selectedplayer = players[playerIndex];
        players[playerIndex - 1].Enabled = false;
        // Reads back the selectedplayer set above when this is the selected level, so the new
        // nozzle is the one held still and hidden until its turn starts.
        var current = FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>().selectedplayer!;
        current.isMoving = false;
        current.Transform.GetChild(0).Object.SetActive(false);
        playersfinished += 1;
        var ui = FindRequired("Canvas").RequireComponent<UIManager>();
        // The index is the new nozzle's: after the first finish, with playerIndex 1, this finds
        // "sticker1".
        ui.stencilpos = FindRequired("sticker" + playerIndex).Transform;
        ui.stencilactivestart = true;
    }

    public void levelfinished()
    {
        FindRequired("bubble_text").Transform.GetChild(0).Object.SetActive(false);
        FindRequired("confettiobject").Transform.GetChild(0).Object.SetActive(false);
        levelFinished = true;
    }

    /// <summary>
    /// Reaches only nozzles already in finishedPlayers, and passes over any without a box collider.
    /// </summary>
    public void DisablePlayerColliders()
    {
        foreach (var p in finishedPlayers)
        {
            var box = p.Object.GetComponentInChildren<BoxCollider>();
            if (box != null) box.Enabled = false;
        }
    }
}
