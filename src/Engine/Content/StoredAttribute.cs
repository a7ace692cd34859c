namespace Engine.Content;

/// <summary>
/// Marks a non-public field, or a property with a getter and a setter, as stored: content can set it
/// and copies of a node carry it over. Public instance fields are stored without it (unless marked
/// <see cref="NonSerializedAttribute"/>); other private fields are run-time state and start afresh in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class StoredAttribute : Attribute
{
}
