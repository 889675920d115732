/*
 * Compares a Material's typed properties with the same values worked out from its named colours,
 * floats and keywords. FromNames states the rules and is the reference, Typed gathers the
 * material's own answers in a tuple of the same shape, and Writes feeds the theory one sequence of
 * writes per case. The remaining tests cover writing through the typed colour, and which renderer
 * a material belongs to after Instantiate. A change to how a typed value is derived has to be made
 * in FromNames as well, or the theory fails.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

/// <summary>The typed values a renderer draws with must say exactly what the named properties say, however they were
/// written: by colour, by vector, by keyword, in any order, and through a copy.</summary>
public class MaterialValueTests
{
    /// <summary>
    /// The two differ in every channel, alpha included, so a dropped alpha or the wrong one of two
    /// writes winning shows up as a mismatch.
    /// </summary>
    private static readonly Color Rose = new(0.9f, 0.3f, 0.5f, 1), Mint = new(0.2f, 0.8f, 0.6f, 0.5f);

    // What the typed values read, worked out from the named properties alone.
    private static (Color Color, Color Emission, float? Smoothness, bool SpecularOff) FromNames(Material m) => (
        m.GetColor("_Color"),
        m.IsKeywordEnabled("_EMISSION") ? m.GetColor("_EmissionColor") : Color.Clear,
        m.HasFloat("_Smoothness") ? m.GetFloat("_Smoothness") : null,
        m.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF") || (m.HasFloat("_SpecularHighlights") && m.GetFloat("_SpecularHighlights") == 0));

    /// <summary>
    /// The order must match FromNames, since tuples are compared by position.
    /// </summary>
    private static (Color, Color, float?, bool) Typed(Material m) => (m.Color, m.Emission, m.Smoothness, m.SpecularOff);

    /// <summary>
    /// Each case pairs a label, shown on failure, with writes that must raise Version. Order
    /// matters in several: a glow colour set while the keyword is off leaves Emission at
    /// Color.Clear, but with the keyword on it gives Rose. Setting _SpecularHighlights to 0 turns
    /// SpecularOff on, and 1 leaves it off. The last case uses near-miss names, which must raise
    /// Version yet leave the typed values alone.
    /// </summary>
    public static TheoryData<string, Action<Material>> Writes => new()
    {
        { "colour", m => m.SetColor("_Color", Rose) },
        { "colour as a vector", m => m.SetVector("_Color", Mint.ToVector4()) },
        { "vector, then colour", m => { m.SetVector("_Color", Mint.ToVector4()); m.SetColor("_Color", Rose); } },
        { "colour, then vector", m => { m.SetColor("_Color", Rose); m.SetVector("_Color", Mint.ToVector4()); } },
        { "typed colour", m => m.Color = Mint },
        { "glow colour while glow is off", m => m.SetColor("_EmissionColor", Rose) },
        { "glow on, then its colour", m => { m.EnableKeyword("_EMISSION"); m.SetColor("_EmissionColor", Rose); } },
        { "glow colour as a vector, then on", m => { m.SetVector("_EmissionColor", Mint.ToVector4()); m.EnableKeyword("_EMISSION"); } },
        { "glow on and off again", m => { m.SetColor("_EmissionColor", Rose); m.EnableKeyword("_EMISSION"); m.DisableKeyword("_EMISSION"); } },
        { "glow on without a colour", m => m.EnableKeyword("_EMISSION") },
        { "smoothness", m => m.SetFloat("_Smoothness", 0.8f) },
        { "smoothness set twice", m => { m.SetFloat("_Smoothness", 0.8f); m.SetFloat("_Smoothness", 0.1f); } },
        { "highlights off by keyword", m => m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF") },
        { "highlights keyword on and off", m => { m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF"); m.DisableKeyword("_SPECULARHIGHLIGHTS_OFF"); } },
        { "highlights off by number", m => m.SetFloat("_SpecularHighlights", 0) },
        { "highlights on by number", m => m.SetFloat("_SpecularHighlights", 1) },
        { "other names touch nothing", m => { m.SetColor("_color", Rose); m.SetFloat("_Glossiness", 0.3f); m.EnableKeyword("_emission"); } },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Typed_values_follow_the_named_properties(string what, Action<Material> write)
    {
        var m = new Material("Standard");
        // Checked before any write too, so that the defaults agree and a later mismatch can be put
        // down to the write.
        Assert.Equal(FromNames(m), Typed(m));
        int before = m.Version;
        write(m);
        Assert.True(m.Version > before, what);
        Assert.Equal(FromNames(m), Typed(m));
        // A copy (as a renderer's own material is made) carries the same values, and changes apart from its source.
        var copy = new Material(m);
        Assert.Equal(FromNames(m), Typed(copy));
        // Black and the emission keyword alter the copy's Color and possibly its Emission;
        // comparing both materials again shows that neither reads the other's values.
        copy.SetColor("_Color", Color.Black);
        copy.EnableKeyword("_EMISSION");
        Assert.Equal(FromNames(m), Typed(m));
        Assert.Equal(FromNames(copy), Typed(copy));
    }

    [Fact]
    public void Typed_colour_writes_the_named_property()
    {
        var m = new Material("Standard");
        // Stores yellow as a vector first, so the typed setter has an older value to replace for
        // both GetColor and GetVector.
        m.SetVector("_Color", new Vector4(1, 1, 0, 1));
        m.Color = Rose;
        Assert.Equal(Rose, m.GetColor("_Color"));
        Assert.Equal(Rose.ToVector4(), m.GetVector("_Color"));
        Assert.True(m.HasColor("_Color"));
    }

    [Fact]
    public void A_clone_and_its_original_change_their_materials_apart()
    {
        var scene = new Scene();
        var original = scene.CreateObject("bead");
        var r = original.AddComponent<MeshRenderer>();
        var first = new Material("Standard");
        var second = new Material("Standard");
        r.SharedMaterials = new[] { first, second };
        var copy = scene.Instantiate(original).GetComponent<MeshRenderer>()!;
        // Instantiate shares the material instances themselves; only the list of slots belongs to
        // each renderer.
        Assert.Equal(new[] { first, second }, copy.SharedMaterials);

        var other = new Material("Standard");
        // SharedMaterial replaces slot 0 only. If both renderers used one array, the original
        // would now show other as well.
        copy.SharedMaterial = other;
        Assert.Equal(new[] { first, second }, r.SharedMaterials);
        Assert.Equal(new[] { other, second }, copy.SharedMaterials);

        // The original's own material (made on first read) is its alone, and the clone's shared one stays.
        var own = r.Material;
        own.Color = Rose;
        Assert.NotSame(first, own);
        // Reading Material put the renderer's own copy in slot 0, in place of first. That is why
        // first is still white below although own was painted Rose.
        Assert.Equal(new[] { own, second }, r.SharedMaterials);
        Assert.Equal(new[] { other, second }, copy.SharedMaterials);
        Assert.Equal(Color.White, first.Color);

        var third = scene.Instantiate(original).GetComponent<MeshRenderer>()!;
        // Cloning a renderer that already has its own material must not hand that instance on: the
        // clone reads a different one, which starts out with the same Rose colour.
        Assert.NotSame(own, third.Material);
        Assert.Same(own, r.Material);
        Assert.Equal(Rose, third.Material.Color);
    }
}
