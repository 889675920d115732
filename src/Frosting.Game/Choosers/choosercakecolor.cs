// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;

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
        var em = new Vector4(0.1255f, 0.1255f, 0.1255f, 0f) * 0.8f;
        laserem = new Color(em.X, em.Y, em.Z, em.W);
    }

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
        var cake = Scene.FindWithTag("cake");
        // No cake on screen (between levels) leaves nothing to paint.
        if (cake == null) { Scene.Log.Write("no cake to paint"); return; }
        cake.RequireComponent<MeshRenderer>().Material = mat;
        Scene.Cues.Raise(new CakeColourPicked(index));
    }
}
