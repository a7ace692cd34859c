using System.Numerics;

namespace Engine.Physics;

internal enum PairKind : byte
{
    Trigger,
    Collision,
}

/// <summary>A pair of colliders touching, keyed by their ids (lower id first).</summary>
internal struct Pair
{
    public ulong key;
    public Collider a;
    public Collider b;
    public int serialA;
    public int serialB;
    public int lastStep;
    public PairKind kind;

    public static ulong Key(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    /// <summary>Both colliders still hold the registration the pair was made with.</summary>
    public readonly bool Live => a.slot >= 0 && b.slot >= 0 && a.serial == serialA && b.serial == serialB;
}

/// <summary>
/// The touching pairs, stored densely with a linear-probing index on their key; grows but never
/// allocates once it has room.
/// </summary>
internal sealed class PairTable
{
    Pair[] pairs = new Pair[256];
    int[] index = new int[512]; // dense position + 1; 0 is empty
    int mask = 511;

    public int Count { get; private set; }

    public ref Pair this[int i] => ref pairs[i];

    static int Hash(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 40);

    public int Find(ulong key)
    {
        int h = Hash(key) & mask;
        while (true)
        {
            int e = index[h];
            if (e == 0) return -1;
            if (pairs[e - 1].key == key) return e - 1;
            h = (h + 1) & mask;
        }
    }

    public ref Pair Add(ulong key)
    {
        if (Count == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        if ((Count + 1) * 2 > index.Length) Rehash(index.Length * 2);
        int i = Count++;
        pairs[i] = default;
        pairs[i].key = key;
        int h = Hash(key) & mask;
        while (index[h] != 0) h = (h + 1) & mask;
        index[h] = i + 1;
        return ref pairs[i];
    }

    /// <summary>Removes the pair at <paramref name="i"/>; the last pair moves into its place.</summary>
    public void RemoveAt(int i)
    {
        RemoveFromIndex(pairs[i].key);
        int last = Count - 1;
        if (i != last)
        {
            pairs[i] = pairs[last];
            int h = Hash(pairs[i].key) & mask;
            while (index[h] != last + 1) h = (h + 1) & mask;
            index[h] = i + 1;
        }
        pairs[last] = default;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(pairs, 0, Count);
        Array.Clear(index);
        Count = 0;
    }

    void RemoveFromIndex(ulong key)
    {
        int h = Hash(key) & mask;
        while (pairs[index[h] - 1].key != key) h = (h + 1) & mask;
        // Backward-shift deletion keeps every probe chain unbroken without tombstones.
        int hole = h;
        int j = h;
        while (true)
        {
            j = (j + 1) & mask;
            int e = index[j];
            if (e == 0) break;
            int home = Hash(pairs[e - 1].key) & mask;
            bool movable = hole <= j ? home <= hole || home > j : home <= hole && home > j;
            if (movable)
            {
                index[hole] = e;
                hole = j;
            }
        }
        index[hole] = 0;
    }

    void Rehash(int size)
    {
        size = (int)BitOperations.RoundUpToPowerOf2((uint)size);
        index = new int[size];
        mask = size - 1;
        for (int i = 0; i < Count; i++)
        {
            int h = Hash(pairs[i].key) & mask;
            while (index[h] != 0) h = (h + 1) & mask;
            index[h] = i + 1;
        }
    }
}
