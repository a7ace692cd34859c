namespace Engine.Physics;

internal enum PairKind : byte
{
    Trigger,
    Collision,
}

/// <summary>
/// Two colliders touching, by slot and by the registration (serial) each had when they met; a is the
/// collider with the lower id. Lists of these are kept sorted by <see cref="key"/>. Kept to 24 bytes:
/// the kind rides in the top bit of b's serial (serials are positive).
/// </summary>
internal struct PairRecord
{
    public ulong key;
    public int slotA;
    public int slotB;
    public int serialA;
    int serialAndKind;

    public int SerialB
    {
        readonly get => serialAndKind & int.MaxValue;
        set => serialAndKind = (serialAndKind & int.MinValue) | value;
    }

    public PairKind Kind
    {
        readonly get => serialAndKind < 0 ? PairKind.Collision : PairKind.Trigger;
        set => serialAndKind = (serialAndKind & int.MaxValue) | (value == PairKind.Collision ? int.MinValue : 0);
    }

    public readonly int IdA => (int)(key >> 32);

    /// <summary>A pair as the pair search finds it: its key (with the kind in a spare bit) and its slots, a first.</summary>
    internal struct Found
    {
        public ulong key;
        public int slotA;
        public int slotB;
    }

    public static ulong Key(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    public readonly bool SameAs(in PairRecord o) => serialA == o.serialA && serialAndKind == o.serialAndKind;
}
