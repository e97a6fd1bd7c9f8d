namespace Delvers;

/// <summary>A picture a material can sample. Desktop makes the pixels: a texture here is a name, a size and an optional procedural fill.</summary>
public class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Optional pixel source (x, y in [0, 1), origin bottom-left) used by Desktop the first time it draws the texture.</summary>
    public Func<float, float, Rgba>? Pixels { get; set; }

    public Texture(string name, int width, int height, Func<float, float, Rgba>? pixels = null)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = pixels;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A texture a camera draws into (the minimap). Found by name too, so a screen image can show it.</summary>
public sealed class RenderTexture : Texture
{
    static readonly Dictionary<string, RenderTexture> byName = new(StringComparer.Ordinal);

    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name, width, height)
    {
        RenderingModule.Ensure();
        byName[name] = this;
    }

    /// <summary>The render texture made last with this name, or none.</summary>
    public static RenderTexture? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    internal static void Reset() => byName.Clear();
}

/// <summary>
/// Colours, floats, textures and keywords by name, as a shader would read them. "_Color" is the main colour,
/// "_MainTex" the main texture, "_EmissionColor" the glow, "_Alpha" an extra opacity factor.
/// Renderers hand out per-instance copies (<see cref="Renderer.Material"/>) so changing one object's glow leaves its siblings alone.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string EmissionProperty = "_EmissionColor";
    public const string AlphaProperty = "_Alpha";

    readonly Dictionary<string, Rgba> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly HashSet<string> declared = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    public string Name { get; set; }
    /// <summary>The kind of surface: "Lit" (our shaded shader), "Unlit", "Particle", "Sky"... Desktop picks its drawing from it.</summary>
    public string Shader { get; set; }
    /// <summary>Draw order hint; transparent materials (alpha below 1 or queue >= 3000) draw after opaque ones.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>A lit material with "_Color", "_EmissionColor", "_MainTex" and "_Alpha".</summary>
    public Material(string name = "Material", string shader = "Lit")
    {
        Name = name;
        Shader = shader;
        Declare(ColorProperty, EmissionProperty, MainTexProperty, AlphaProperty);
        colors[ColorProperty] = Rgba.White;
        colors[EmissionProperty] = Rgba.Black;
        floats[AlphaProperty] = 1f;
        textures[MainTexProperty] = null;
        tags["RenderType"] = "Opaque";
    }

    public Material(Rgba color, string name = "Material") : this(name) => Color = color;

    /// <summary>A copy of every property, keyword and tag.</summary>
    public Material(Material source) : this(source.Name, source.Shader)
    {
        CopyPropertiesFrom(source);
        RenderQueue = source.RenderQueue;
    }

    public void CopyPropertiesFrom(Material source)
    {
        foreach (var p in source.declared) declared.Add(p);
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.Clear();
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.tags) tags[kv.Key] = kv.Value;
    }

    /// <summary>Declares properties this material's shader has (a sky's "_Rotation" and "_Exposure", say), so <see cref="HasProperty"/> answers true.</summary>
    public Material Declare(params string[] names)
    {
        foreach (var n in names) declared.Add(n);
        return this;
    }

    /// <summary>Whether the shader has the property (declared, or set once).</summary>
    public bool HasProperty(string name) => declared.Contains(name);

    public Rgba Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    public Rgba GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Rgba.Clear;
    public void SetColor(string name, Rgba value) { declared.Add(name); colors[name] = value; }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { declared.Add(name); floats[name] = value; }
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? value) { declared.Add(name); textures[name] = value; }

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Shader tags such as "RenderType" (default "Opaque"), read by replacement colouring.</summary>
    public string GetTag(string name, string fallback = "") => tags.TryGetValue(name, out var v) ? v : fallback;
    public void SetTag(string name, string value) => tags[name] = value;

    /// <summary>Final opacity: the main colour's alpha times "_Alpha".</summary>
    public float Opacity => GetColor(ColorProperty).A * (floats.TryGetValue(AlphaProperty, out var a) ? a : 1f);
    public bool IsTransparent => RenderQueue >= 3000 || Opacity < 0.999f;

    public override string ToString() => Name;
}
