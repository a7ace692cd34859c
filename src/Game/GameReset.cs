using System.Reflection;

namespace BrioTemplate;

/// <summary>
/// Clears every manager's static <c>instance</c> so that a newly built world starts clean. Hosts and
/// test fixtures call it before they build a world; a tool that keeps several worlds and runs them in
/// turn captures each one's managers and puts them back before running it.
/// </summary>
public static class GameReset
{
    static FieldInfo[]? instanceFields;

    static FieldInfo[] InstanceFields() => instanceFields ??= typeof(GameReset).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(f => f.Name == "instance" && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType)
        .ToArray();

    public static void ClearInstances()
    {
        foreach (var field in InstanceFields()) field.SetValue(null, null);
    }

    /// <summary>Every manager's <c>instance</c> now, for <see cref="RestoreInstances"/>.</summary>
    public static object?[] CaptureInstances() => InstanceFields().Select(f => f.GetValue(null)).ToArray();

    public static void RestoreInstances(object?[] instances)
    {
        var fields = InstanceFields();
        if (instances.Length != fields.Length) throw new ArgumentException($"Expected {fields.Length} instances, got {instances.Length}.", nameof(instances));
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(null, instances[i]);
    }
}
