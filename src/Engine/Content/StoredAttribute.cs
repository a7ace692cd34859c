namespace Engine.Content;

/// <summary>
/// Marks a non-public field, or a property with a getter and a setter, as stored: content can set it
/// and copies of a node carry it over. Public instance fields are stored without it (unless marked
/// <see cref="NonSerializedAttribute"/>); other private fields are run-time state and start afresh in a copy.
/// Public properties are not stored unless marked, since their setters may act at once. Read-only
/// fields are not set. Entries of arrays and lists that are plain records (a pool, a goal) must be
/// classes or structs marked [Serializable]: content fills them, and a copy gets records of its
/// own; any other object in a field is shared by reference with the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class StoredAttribute : Attribute
{
}
