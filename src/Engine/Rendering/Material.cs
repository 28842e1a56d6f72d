namespace Engine.Rendering;

/// <summary>
/// A shader by name with the properties it declares. Materials ignore writes to properties their
/// shader lacks, as a GPU program would. A shader registered without a property list takes any.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly HashSet<string>? _properties;

    /// <summary>The lit, textured shader that meshes use unless told otherwise.</summary>
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Texture";
    /// <summary>Draws nothing; for material slots that must stay invisible.</summary>
    public const string InvisibleName = "Hidden/Invisible";
    /// <summary>
    /// Shows its texture unlit with a colour grade: saturation, contrast and warmth around neutral
    /// values (1, 1, 0), and a vignette (0 none, 1 dark corners).
    /// </summary>
    public const string ColorGradeName = "PostProcessing/ColorGrade";
    public const string SaturationProperty = "_Saturation";
    public const string ContrastProperty = "_Contrast";
    public const string WarmthProperty = "_Warmth";
    public const string VignetteProperty = "_Vignette";

    static Shader()
    {
        Register(StandardName, "_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor", "_Cutoff");
        Register(UnlitName, "_Color", "_MainTex");
        Register(InvisibleName);
        Register(BodyTrimShader.Name, "_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor", "_Cutoff",
            BodyTrimShader.MaxDistBody, BodyTrimShader.MaxDistArms, BodyTrimShader.MaxXLeftArm, BodyTrimShader.MinXRightArm);
        Register(ColorGradeName, "_Color", "_MainTex", SaturationProperty, ContrastProperty, WarmthProperty, VignetteProperty);
    }

    private Shader(string name, HashSet<string>? properties) { Name = name; _properties = properties; }

    public string Name { get; }

    /// <summary>True when the shader has a property of that name (or takes any).</summary>
    public bool HasProperty(string name) => _properties == null || _properties.Contains(name);

    /// <summary>Declares a shader and its properties; an empty list means no properties at all.</summary>
    public static Shader Register(string name, params string[] properties)
    {
        var s = new Shader(name, new HashSet<string>(properties, StringComparer.Ordinal));
        Registry[name] = s;
        return s;
    }

    /// <summary>Declares a shader that accepts every property name.</summary>
    public static Shader RegisterOpen(string name)
    {
        var s = new Shader(name, null);
        Registry[name] = s;
        return s;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name) => Registry.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}

/// <summary>A shader with its float, colour and texture property values.</summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    /// <summary>The standard shader's smoothness, 0 (matte) to 1 (glossy); 0.5 when not set.</summary>
    public const string GlossinessProperty = "_Glossiness";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    /// <summary>The property values set, for the content cache's copy of imported materials.</summary>
    internal IReadOnlyDictionary<string, float> Floats => _floats;
    internal IReadOnlyDictionary<string, Color> Colors => _colors;
    internal IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public Material(Shader shader)
    {
        _shader = shader;
        Name = shader.Name;
        if (shader.HasProperty(ColorProperty)) _colors[ColorProperty] = Color.White;
    }

    /// <summary>A material of a shader by name; an unknown name gives the standard shader with a warning.</summary>
    public Material(string shaderName) : this(ResolveShader(shaderName)) { }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : this(source._shader)
    {
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    private static Shader ResolveShader(string name)
    {
        var s = Shader.Find(name);
        if (s != null) return s;
        EngineLog.LogWarning($"Shader '{name}' not found; using {Shader.StandardName}");
        return Shader.Find(Shader.StandardName)!;
    }

    public Shader Shader { get => _shader; set => _shader = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Draw order bucket: below 2500 opaque, from 2500 on drawn after opaque objects with blending.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Bumped by each change, so renderers can skip unchanged materials.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) => _shader.HasProperty(name);

    public void SetFloat(string name, float value)
    {
        if (!_shader.HasProperty(name)) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>A float property's value, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value)
    {
        if (!_shader.HasProperty(name)) return;
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Black;

    public void SetTexture(string name, Texture? value)
    {
        if (!_shader.HasProperty(name)) return;
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>The "_MainTex" texture.</summary>
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    /// <summary>The "_Color" colour (white when unset).</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var v) ? v : Color.White;
        set => SetColor(ColorProperty, value);
    }
}
