// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006, CS8981
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Flow;

namespace Frosting.Game.Choosers;

/// <summary>The cream colour chooser: ten colour handlers that recolour the cream and the current sticker, mark
/// their button and record the colour code scoring compares.</summary>
public sealed class chooserscript : Behaviour
{
    /// <summary>
    /// Glow materials that refresh sets, all three, to the same fixed blue whatever colour is
    /// selected.
    /// </summary>
    public Material material1 = null!, material2 = null!, material3 = null!;
    /// <summary>
    /// One instance edited in place, by Choose through _Color and by refresh through
    /// _EmissionColor, so whatever draws with it changes at once.
    /// </summary>
    public Material material = null!;
    private Color selected;
    /// <summary>
    /// Highlight objects in HandlerNames order. Choose indexes this with 0 to 9, so with fewer than
    /// ten entries a late pick throws after the cream is repainted but before its code is recorded.
    /// </summary>
    public List<SceneObject> selectedimages = new();
    public int playerindex;
    private readonly Color laserRed = new(1f, 0.15f, 0.9f, -5f);
    private readonly Color laserBlue = new(0f, 0.95f, 1f, -5f);
    private readonly Color laserChocklet = new(1f, 0.6f, 0f, -5f);
    private readonly Color laserleaf = new(0.4705f, 0.823f, 0.313f, -5f);
    private readonly Color laserblack = new(-0.1f, -0.1f, -0.1f, 0f);
    private readonly Color laserdarkRed = new(1f, 0f, 0.2f, -5f);
    private readonly Color laserdarkkBlue = new(0f, 0f, 1f, -5f);
    private readonly Color laserviolate = new(0.5f, 0f, 1f, -5f);
    private readonly Color laserorange = new(1f, 0.2f, 0f, -5f);
    private readonly Color laserdarkchocklet = new(0.4f, 0.1f, 0f, 0f);
    public int Matcounter;
    /// <summary>
    /// Zero until a handler runs, then the pick's position plus one, so 1 to 10.
    /// </summary>
    public int selectedcolor;
    /// <summary>
    /// Filled once in Start, so entries can outlive their level; both loops over it test
    /// IsDestroyed before touching a renderer.
    /// </summary>
    private SceneObject[] creams = Array.Empty<SceneObject>();

    /// <summary>The colour of each code 1..10 (index 0 unused), in code order.</summary>
    public static readonly Color[] CodeColors = Artwork.Palette.CreamByCode;

    /// <summary>The handler names in highlight order, as the colour buttons bind them.</summary>
    public static readonly string[] HandlerNames =
        { "red", "blue", "green", "chocklet", "black", "darkRed", "darkblue", "violate", "orange", "darkchocklet" };

    public Color Selected => selected;

    public override void Start()
    {
        creams = Scene.FindAllWithTag("paste").ToArray();
        playerindex = 0;
        selectedcolor = 0;
        // Gives refresh a colour to glow with before any pick; selectedcolor stays 0, so this
        // default does not count as a choice.
        selected = laserRed;
    }

    /// <summary>
    /// Looked up afresh on each call, so it follows the level manager when selectedLevel is
    /// replaced.
    /// </summary>
    private Level CurrentLevel => FindRequired("LevelManager").RequireComponent<LevelManager>().selectedLevel.RequireComponent<Level>();

    public void red() => Choose(laserRed, 0);
    public void blue() => Choose(laserBlue, 1);
    public void green() => Choose(laserleaf, 2);
    public void chocklet() => Choose(laserChocklet, 3);
    public void black() => Choose(laserblack, 4);
    public void darkRed() => Choose(laserdarkRed, 5);
    public void darkblue() => Choose(laserdarkkBlue, 6);
    public void violate() => Choose(laserviolate, 7);
    public void orange() => Choose(laserorange, 8);
    public void darkchocklet() => Choose(laserdarkchocklet, 9);

    /// <summary>
    /// Shared body of the ten handlers; k is the position in HandlerNames and must agree with the
    /// colour passed beside it.
    /// </summary>
    private void Choose(Color colour, int k)
    {
        var level = CurrentLevel;
        selected = colour;
        playerindex = level.playerIndex;
        // A new material for each pick, shared by the blobs and the sticker, leaves the one
        // assigned by an earlier pick unchanged.
        var mat = new Material("Standard") { Name = "cream " + HandlerNames[k] };
        mat.SetColor("_Color", colour);
        mat.SetFloat("_Smoothness", 1);
        foreach (var c in creams)
            if (!c.IsDestroyed) c.RequireComponent<MeshRenderer>().Material = mat; // blobs of a replaced level are gone
        // Child 0 of the sticker is its icing band, which LevelBuilder creates before the stencil
        // sheet; swapping those two would paint the sheet instead.
        FindRequired("sticker" + playerindex).Transform.GetChild(0).Object.RequireComponent<MeshRenderer>().Material = mat;
        material.SetColor("_Color", colour);
        highLightSelectedButton(k);
        // Set before the cue is raised so listeners read the new code: darkRed has k = 5 and
        // records 6.
        selectedcolor = k + 1;
        Scene.Cues.Raise(new CreamColourPicked(selectedcolor));
    }

    /// <summary>
    /// Swaps the blobs to a glowing material in the last selected colour. The sticker, the button
    /// highlight and selectedcolor stay as they are, and no cue is raised.
    /// </summary>
    public void refresh()
    {
        playerindex = CurrentLevel.playerIndex;
        var blue = new Vector4(0f, 0.95f, 1f, -5f);
        material1.SetVector("_EmissionColor", blue);
        material2.SetVector("_EmissionColor", blue);
        material3.SetVector("_EmissionColor", blue);
        var mat = new Material("Standard") { Name = "cream glow" };
        mat.EnableKeyword("_EMISSION");
        mat.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
        mat.SetFloat("_SpecularHighlights", 0);
        mat.SetVector("_EmissionColor", selected.ToVector4());
        foreach (var c in creams)
            if (!c.IsDestroyed) c.RequireComponent<MeshRenderer>().Material = mat;
        material.SetVector("_EmissionColor", selected.ToVector4());
    }

    public void highLightSelectedButton(int i)
    {
        // Clearing the whole list first keeps at most one button marked.
        unhighLightSelectedButton();
        selectedimages[i].SetActive(true);
    }

    public void unhighLightSelectedButton()
    {
        foreach (var m in selectedimages) m.SetActive(false);
    }
}
