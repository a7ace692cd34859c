namespace Engine.Physics;

internal enum PairKind : byte
{
    Trigger,
    Collision,
}

/// <summary>
/// Two colliders touching, by slot and by the registration (serial) each had when they met; a is the
/// collider with the lower id. Lists of these are kept sorted by <see cref="key"/>.
/// </summary>
internal struct PairRecord
{
    public ulong key;
    public int slotA;
    public int slotB;
    public int serialA;
    public int serialB;
    public PairKind kind;
    public int contact; // index of the contact found this step, or -1

    public static ulong Key(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    public readonly bool SameAs(in PairRecord o) => serialA == o.serialA && serialB == o.serialB && kind == o.kind;
}
