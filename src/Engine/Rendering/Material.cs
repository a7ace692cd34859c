namespace Engine.Rendering;

/// <summary>Named colour, float and vector values, the common store of materials and property blocks.</summary>
public abstract class ShaderProperties
{
    readonly Dictionary<string, ColorRGBA> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vec4> vectors = new(StringComparer.Ordinal);

    /// <summary>Changes whenever a value is set or cleared.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, ColorRGBA value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The colour of that name; transparent black when it was never set.</summary>
    public ColorRGBA GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;

    public bool TryGetColor(string name, out ColorRGBA value) => colors.TryGetValue(name, out value);

    public bool HasColor(string name) => colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>The float of that name; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetVector(string name, Vec4 value)
    {
        vectors[name] = value;
        Version++;
    }

    /// <summary>The vector of that name; zero when it was never set.</summary>
    public Vec4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;

    public bool TryGetVector(string name, out Vec4 value) => vectors.TryGetValue(name, out value);

    public bool HasVector(string name) => vectors.ContainsKey(name);

    /// <summary>True when a colour, float or vector of that name is set.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name);

    /// <summary>Number of values set, of all three kinds.</summary>
    public int Count => colors.Count + floats.Count + vectors.Count;

    public IEnumerable<string> ColorNames => colors.Keys;
    public IEnumerable<string> FloatNames => floats.Keys;
    public IEnumerable<string> VectorNames => vectors.Keys;

    protected void CopyValuesFrom(ShaderProperties source)
    {
        colors.Clear();
        floats.Clear();
        vectors.Clear();
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        Version++;
    }

    protected void ClearValues()
    {
        colors.Clear();
        floats.Clear();
        vectors.Clear();
        Version++;
    }
}

/// <summary>
/// A shader name plus named properties ("_BaseColor" and so on). Renderers share a material until code
/// asks a renderer for its own (<see cref="MeshRenderer.Material"/>), which copies it for that renderer.
/// </summary>
public sealed class Material : ShaderProperties
{
    public const string BASE_COLOR = "_BaseColor";
    public const string DEFAULT_SHADER = "Lit";

    public Material(string shader = DEFAULT_SHADER, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, name and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        CopyValuesFrom(source);
    }

    /// <summary>A material of the default shader with this base colour.</summary>
    public static Material Colored(ColorRGBA color, string name = "Material")
    {
        var m = new Material(DEFAULT_SHADER, name);
        m.Color = color;
        return m;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>The main colour, "_BaseColor".</summary>
    public ColorRGBA Color
    {
        get => GetColor(BASE_COLOR);
        set => SetColor(BASE_COLOR, value);
    }

    /// <summary>Copies another material's shader and values into this one (the name stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        CopyValuesFrom(source);
    }

    public override string ToString() => $"{Name} ({Shader})";
}

/// <summary>Values that override a renderer's materials without changing or copying them.</summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    public bool IsEmpty => Count == 0;

    public void Clear() => ClearValues();

    internal void CopyFrom(ShaderProperties source) => CopyValuesFrom(source);
}
