using System.Text.Json;

namespace Engine.Physics;

/// <summary>
/// Up to 32 named physics layers and the matrix of which layer pairs meet. Every pair meets until
/// told otherwise. Layer 0 is "Default".
/// </summary>
public sealed class LayerSettings
{
    public const int COUNT = 32;
    public const int ALL = -1;

    readonly string[] names = new string[COUNT];
    // Bit j of meets[i] is set when layer i meets layer j; kept symmetric.
    readonly int[] meets = new int[COUNT];

    public LayerSettings()
    {
        Reset();
    }

    /// <summary>Back to one layer, "Default", and every pair meeting.</summary>
    public void Reset()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        Array.Fill(meets, ALL);
    }

    /// <summary>Names layer <paramref name="index"/>; an empty name leaves the slot unnamed.</summary>
    public void Define(int index, string name)
    {
        CheckIndex(index, nameof(index));
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length > 0)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != index)
                throw new ArgumentException($"Layer name '{name}' is already used by layer {existing}.", nameof(name));
        }
        names[index] = name;
    }

    /// <summary>The index of the layer called <paramref name="name"/>, or -1 when there is none.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < COUNT; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, "" for an unnamed one.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < COUNT ? names[layer] : "";

    /// <summary>The mask with the bits of the named layers set; an unknown name is an error.</summary>
    public int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"Unknown physics layer '{name}' (known: {KnownNames()}).", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        CheckIndex(a, nameof(a));
        CheckIndex(b, nameof(b));
        if (collide)
        {
            meets[a] |= 1 << b;
            meets[b] |= 1 << a;
        }
        else
        {
            meets[a] &= ~(1 << b);
            meets[b] &= ~(1 << a);
        }
    }

    public void SetCollision(string a, string b, bool collide) => SetCollision(Require(a), Require(b), collide);

    public bool Collides(int a, int b) => a is >= 0 and < COUNT && b is >= 0 and < COUNT && (meets[a] & (1 << b)) != 0;

    /// <summary>The mask of the layers that <paramref name="layer"/> meets.</summary>
    public int CollisionMask(int layer) => layer is >= 0 and < COUNT ? meets[layer] : 0;

    /// <summary>
    /// Loads {"layers": ["Default", ...], "ignore": [["A", "B"], ...]}: the layers by index (null or an
    /// empty string leaves a slot unnamed), then the pairs that never meet. The pairs may also sit in a
    /// "collisionMatrix" object, as project.json has them. Replaces the current settings; on an error
    /// nothing changes.
    /// </summary>
    public void LoadFromJson(JsonElement physics, string where = "physics")
    {
        if (physics.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object with \"layers\" and \"ignore\".");
        var loadedNames = new string[COUNT];
        Array.Fill(loadedNames, "");
        loadedNames[0] = "Default";
        if (physics.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}.layers: expected an array of layer names.");
            int count = layers.GetArrayLength();
            if (count > COUNT) throw new FormatException($"{where}.layers: {count} layers given, at most {COUNT} exist.");
            int i = 0;
            foreach (var item in layers.EnumerateArray())
            {
                if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw new FormatException($"{where}.layers[{i}]: expected a layer name.");
                AddName(loadedNames, i, item.GetString() ?? "", $"{where}.layers[{i}]");
                i++;
            }
        }
        var loadedMeets = new int[COUNT];
        Array.Fill(loadedMeets, ALL);
        string matrixWhere = where;
        var matrix = physics;
        if (physics.TryGetProperty("collisionMatrix", out var nested))
        {
            matrix = nested;
            matrixWhere = where + ".collisionMatrix";
            if (matrix.ValueKind != JsonValueKind.Object) throw new FormatException($"{matrixWhere}: expected an object with \"ignore\".");
        }
        if (matrix.TryGetProperty("ignore", out var ignore)) ReadIgnore(ignore, loadedNames, loadedMeets, matrixWhere);
        Array.Copy(loadedNames, names, COUNT);
        Array.Copy(loadedMeets, meets, COUNT);
    }

    /// <summary>
    /// Loads layer names by index (as the project settings list them, "" for an unused slot) and the
    /// collision matrix section {"ignore": [["A", "B"], ...]} (none: every pair meets). On an error
    /// nothing changes; <paramref name="where"/> names the source in messages.
    /// </summary>
    public void Load(IReadOnlyList<string> layerNames, JsonElement? collisionMatrix, string where = "project.json")
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        if (layerNames.Count > COUNT) throw new FormatException($"{where}: {layerNames.Count} layers given, at most {COUNT} exist.");
        var loadedNames = new string[COUNT];
        Array.Fill(loadedNames, "");
        for (int i = 0; i < layerNames.Count; i++) AddName(loadedNames, i, layerNames[i] ?? "", $"{where} layers[{i}]");
        if (layerNames.Count == 0) loadedNames[0] = "Default";
        var loadedMeets = new int[COUNT];
        Array.Fill(loadedMeets, ALL);
        if (collisionMatrix is { } m)
        {
            string matrixWhere = where + " collisionMatrix";
            if (m.ValueKind != JsonValueKind.Object) throw new FormatException($"{matrixWhere}: expected an object with \"ignore\".");
            if (m.TryGetProperty("ignore", out var ignore)) ReadIgnore(ignore, loadedNames, loadedMeets, matrixWhere);
        }
        Array.Copy(loadedNames, names, COUNT);
        Array.Copy(loadedMeets, meets, COUNT);
    }

    static void AddName(string[] loadedNames, int index, string name, string path)
    {
        if (name.Length > 0)
        {
            int dup = Array.IndexOf(loadedNames, name);
            if (dup >= 0 && dup != index) throw new FormatException($"{path}: layer name '{name}' is already used by layer {dup}.");
        }
        loadedNames[index] = name;
    }

    static void ReadIgnore(JsonElement ignore, string[] loadedNames, int[] loadedMeets, string where)
    {
        if (ignore.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}.ignore: expected an array of [\"A\", \"B\"] pairs.");
        int i = 0;
        foreach (var pair in ignore.EnumerateArray())
        {
            string path = $"{where}.ignore[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw new FormatException($"{path}: expected a pair of layer names [\"A\", \"B\"].");
            int a = LoadedLayer(pair[0], loadedNames, path + "[0]");
            int b = LoadedLayer(pair[1], loadedNames, path + "[1]");
            loadedMeets[a] &= ~(1 << b);
            loadedMeets[b] &= ~(1 << a);
        }
    }

    static int LoadedLayer(JsonElement item, string[] loadedNames, string path)
    {
        string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
        int layer = string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(loadedNames, name);
        if (layer < 0)
        {
            string known = string.Join(", ", loadedNames.Where(n => n.Length > 0));
            throw new FormatException($"{path}: unknown layer {(name is null ? item.ToString() : "'" + name + "'")} (known: {known}).");
        }
        return layer;
    }

    int Require(string name)
    {
        int layer = NameToLayer(name);
        if (layer < 0) throw new ArgumentException($"Unknown physics layer '{name}' (known: {KnownNames()}).", nameof(name));
        return layer;
    }

    string KnownNames() => string.Join(", ", names.Where(n => n.Length > 0));

    static void CheckIndex(int index, string param)
    {
        if (index is < 0 or >= COUNT) throw new ArgumentOutOfRangeException(param, index, $"A physics layer index is 0 to {COUNT - 1}.");
    }
}

/// <summary>Layer look-ups on the current world's physics, for game code.</summary>
public static class Layers
{
    static LayerSettings Settings =>
        (World.Current ?? throw new InvalidOperationException("No world is current: set World.Current first.")).Physics.Layers;

    public static int NameToLayer(string name) => Settings.NameToLayer(name);

    public static string LayerToName(int layer) => Settings.LayerToName(layer);

    public static int GetMask(params string[] layerNames) => Settings.GetMask(layerNames);
}
