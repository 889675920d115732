using System.Numerics;

namespace Frosting.Engine;

/// <summary>Surface description. Properties are kept by name, exactly as set; the few a renderer draws with are kept
/// typed beside them as well (<see cref="Color"/>, <see cref="Emission"/>, <see cref="Smoothness"/>,
/// <see cref="SpecularOff"/>), brought up to date by every write through the names, so drawing a frame looks no
/// property up by its name.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly HashSet<string> _keywords = new();

    // The names the typed values stand for.
    public const string ColorName = "_Color", EmissionColorName = "_EmissionColor", EmissionKeyword = "_EMISSION",
        SmoothnessName = "_Smoothness", SpecularOffKeyword = "_SPECULARHIGHLIGHTS_OFF", SpecularHighlightsName = "_SpecularHighlights";

    private Color _color = Color.White, _emissionColor = Color.Black;
    private bool _emissive, _specularOffKeyword;
    private float? _smoothness, _specularHighlights;

    public Material(string shader) => ShaderName = shader;

    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        MainTextureScale = source.MainTextureScale;
        MainTexture = source.MainTexture;
        _color = source._color;
        _emissionColor = source._emissionColor;
        _emissive = source._emissive;
        _specularOffKeyword = source._specularOffKeyword;
        _smoothness = source._smoothness;
        _specularHighlights = source._specularHighlights;
    }

    public string ShaderName { get; }
    public string Name { get; set; } = "material";
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Sprite? MainTexture { get; set; }
    public int Version { get; private set; }

    /// <summary>The main colour, "_Color" (white until set).</summary>
    public Color Color { get => _color; set => SetColor(ColorName, value); }

    /// <summary>The glow added on top of the lit colour: "_EmissionColor" while "_EMISSION" is on, else none.</summary>
    public Color Emission => _emissive ? _emissionColor : Color.Clear;

    /// <summary>"_Smoothness", or null while it was never set (each renderer has its own default).</summary>
    public float? Smoothness => _smoothness;

    public bool SpecularOff => _specularOffKeyword || _specularHighlights == 0;

    public void SetColor(string name, Color c)
    {
        _colors[name] = c;
        _vectors.Remove(name);
        Typed(name, c);
        Version++;
    }

    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : name == ColorName ? Color.White : Color.Black;
    public bool HasColor(string name) => _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    public void SetFloat(string name, float f)
    {
        _floats[name] = f;
        if (name == SmoothnessName) _smoothness = f;
        else if (name == SpecularHighlightsName) _specularHighlights = f;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var f) ? f : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 v)
    {
        _vectors[name] = v;
        _colors.Remove(name);
        Typed(name, Color.FromVector4(v));
        Version++;
    }

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4() : Vector4.Zero;

    public void EnableKeyword(string k) { _keywords.Add(k); Keyword(k, true); Version++; }
    public void DisableKeyword(string k) { _keywords.Remove(k); Keyword(k, false); Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    private void Typed(string name, Color c)
    {
        if (name == ColorName) _color = c;
        else if (name == EmissionColorName) _emissionColor = c;
    }

    private void Keyword(string k, bool on)
    {
        if (k == EmissionKeyword) _emissive = on;
        else if (k == SpecularOffKeyword) _specularOffKeyword = on;
    }
}
