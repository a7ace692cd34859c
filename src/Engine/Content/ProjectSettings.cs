using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// content/project.json: named physics layers (a list; a name's position is its layer index, null
/// leaves a slot unused), tags, the physics step, the scene build list, and further sections kept
/// as raw JSON for the subsystems that read them (physics reads "collisionMatrix": {"ignore": [[a, b], ...]}).
/// </summary>
public sealed class ProjectSettings
{
    public const string UNTAGGED = "Untagged";

    readonly string[] layers;
    readonly string[] tags;
    readonly string[] scenes;
    readonly Dictionary<string, JsonElement> sections;

    ProjectSettings(string[] layers, string[] tags, float fixedDeltaTime, string[] scenes, Dictionary<string, JsonElement> sections)
    {
        this.layers = layers;
        this.tags = tags;
        this.scenes = scenes;
        this.sections = sections;
        FixedDeltaTime = fixedDeltaTime;
    }

    /// <summary>Used when a content root has no project.json.</summary>
    public static ProjectSettings Default { get; } = new(
        new[] { "Default", "TransparentFX", "IgnoreRaycast", "Water", "UI" },
        new[] { UNTAGGED, "MainCamera", "Player" },
        0.02f,
        Array.Empty<string>(),
        new Dictionary<string, JsonElement>());

    /// <summary>Layer names by index; an unused index has "".</summary>
    public IReadOnlyList<string> LayerNames => layers;

    public IReadOnlyList<string> Tags => tags;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; }

    /// <summary>The scene build list: scene names, each the file content/scenes/NAME.json.</summary>
    public IReadOnlyList<string> Scenes => scenes;

    /// <summary>The raw "collisionMatrix" section, or null.</summary>
    public JsonElement? CollisionMatrix => Section("collisionMatrix");

    /// <summary>Any other top-level section of project.json as raw JSON, or null.</summary>
    public JsonElement? Section(string name) => sections.TryGetValue(name, out var e) ? e : null;

    /// <summary>The index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        if (name.Length == 0) return -1;
        return Array.IndexOf(layers, name);
    }

    /// <summary>The name of a layer index, or "" when unused.</summary>
    public string LayerName(int index) => index >= 0 && index < layers.Length ? layers[index] : "";

    /// <summary>A bit mask of the named layers; an unknown name is an error.</summary>
    public int LayerMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int index = LayerIndex(name);
            if (index < 0) throw new ArgumentException($"Unknown layer '{name}' (layers: {string.Join(", ", layers.Where(l => l.Length > 0))}).", nameof(names));
            mask |= 1 << index;
        }
        return mask;
    }

    public bool HasTag(string tag) => tag == UNTAGGED || Array.IndexOf(tags, tag) >= 0;

    /// <summary>Sets the world's physics step, layers and collision matrix from these settings.</summary>
    public void ApplyTo(World world)
    {
        world.Time.FixedDeltaTime = FixedDeltaTime;
        try
        {
            world.Physics.Layers.Load(LayerNames, CollisionMatrix, "project.json");
        }
        catch (FormatException e)
        {
            throw new ContentError("project.json", "$.collisionMatrix", e.Message);
        }
    }

    /// <summary>Reads project.json; <paramref name="file"/> names it in errors.</summary>
    public static ProjectSettings Parse(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentError(file, "$", $"expected an object, got {Parser.Kind(root)}");
        string[] layers = { "Default" };
        string[] tags = { UNTAGGED };
        string[] scenes = Array.Empty<string>();
        float fixedDeltaTime = 0.02f;
        var sections = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            string jp = Parser.Key("$", p.Name);
            switch (p.Name)
            {
                case "layers":
                    layers = Names(p.Value, file, jp, allowGaps: true);
                    if (layers.Length > 32) throw new ContentError(file, jp, $"at most 32 layers, got {layers.Length}");
                    break;
                case "tags":
                    tags = Names(p.Value, file, jp, allowGaps: false);
                    break;
                case "fixedDeltaTime":
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetDouble() is not (> 0 and <= 1))
                        throw new ContentError(file, jp, "expected a physics step in seconds, above 0 and at most 1");
                    fixedDeltaTime = (float)p.Value.GetDouble();
                    break;
                case "scenes":
                    scenes = Names(p.Value, file, jp, allowGaps: false);
                    for (int i = 0; i < scenes.Length; i++)
                        if (ContentPath.Problem(scenes[i]) is { } problem) throw new ContentError(file, Parser.Index(jp, i), $"'{scenes[i]}': {problem}");
                    break;
                default:
                    if (!sections.TryAdd(p.Name, p.Value.Clone())) throw new ContentError(file, jp, $"'{p.Name}' is given twice");
                    break;
            }
        }
        return new ProjectSettings(layers, tags, fixedDeltaTime, scenes, sections);
    }

    static string[] Names(JsonElement v, string file, string jp, bool allowGaps)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentError(file, jp, $"expected an array of names, got {Parser.Kind(v)}");
        var names = new List<string>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string ip = Parser.Index(jp, i++);
            if (item.ValueKind == JsonValueKind.Null && allowGaps)
            {
                names.Add("");
                continue;
            }
            if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0) throw new ContentError(file, ip, $"expected a name, got {Parser.Kind(item)}");
            string name = item.GetString()!;
            if (names.Contains(name)) throw new ContentError(file, ip, $"'{name}' is listed twice");
            names.Add(name);
        }
        return names.ToArray();
    }
}
