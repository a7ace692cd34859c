using System.Reflection;

namespace BrioTemplate;

/// <summary>
/// Clears every manager's static <c>instance</c> so that a newly built world starts clean. Hosts and
/// test fixtures call it before they build a world.
/// </summary>
public static class GameReset
{
    static FieldInfo[]? instanceFields;

    public static void ClearInstances()
    {
        instanceFields ??= typeof(GameReset).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => f.Name == "instance" && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType)
            .ToArray();
        foreach (var field in instanceFields) field.SetValue(null, null);
    }
}
