namespace Loopstage.Engine.Gfx;

/// <summary>How a host shades an image.</summary>
public enum ShaderKind
{
    Plain,
    /// <summary>Luminance only.</summary>
    Grey,
    /// <summary>Colours lifted towards white by "_Brightness" (default 0.35).</summary>
    Brighten,
    /// <summary>Black silhouette keeping the texture's alpha scaled by "_Alpha" (default 0.5).</summary>
    BlackWithAlpha,
    /// <summary>Texture multiplied by the material colour.</summary>
    Tint,
    /// <summary>Swirl around the centre by "_TwirlStrength".</summary>
    Twirl,
}

/// <summary>A shader kind with a colour, a main texture and named float parameters.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(ShaderKind shader, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        Color = other.Color;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    public ShaderKind Shader
    {
        get => _shader;
        set { if (_shader != value) { _shader = value; Version++; } }
    }

    public string Name { get; set; }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Version++; } }
    }

    private ShaderKind _shader;
    private Color _color = Color.White;

    /// <summary>Counts changes to what the material draws (shader, colour, parameters, textures), so a host can tell a still picture.</summary>
    public int Version { get; private set; }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetTexture(string name, Texture2D? tex)
    {
        if (_textures.TryGetValue(name, out var old) && ReferenceEquals(old, tex)) return;
        _textures[name] = tex;
        Version++;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public override string ToString() => string.IsNullOrEmpty(Name) ? Shader.ToString() : Name;
}
