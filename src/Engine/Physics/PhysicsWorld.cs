namespace Engine.Physics;

/// <summary>
/// The world's physics space, stepped once per fixed step: dynamic bodies move, then trigger and
/// collision events are raised. Colliders live in a uniform spatial hash on the ground plane (cells of
/// <see cref="CellSize"/> keyed by packed x and z), entered with a small margin so a collider that moves
/// a little keeps its cells; anything spanning too many cells (planes, the floor) is kept in a short
/// list of its own that everything is tested against.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Solids closer than this count as touching, so a body resting on a wall stays in contact.</summary>
    public const float CONTACT_OFFSET = 0.01f;

    // A dynamic body stops this far short of the solid it meets.
    const float SKIN = 0.001f;
    const float MARGIN = 0.25f;
    const int LARGE_CELLS = 256;

    const int BODY = 1;
    const int TRIGGER = 2;
    const int DYNAMIC = 4;

    struct Proxy
    {
        public Aabb bounds;
        public int layer;
        public int flags;
        public int bodyId;
        public int x0;
        public int z0;
    }

    struct Registration
    {
        public int x1;
        public int z1;
        public int layer;
        public float fatMinX, fatMinZ, fatMaxX, fatMaxZ;
        public bool large;
        public bool hasBody;
        public bool inSpace;
    }

    sealed class Cell
    {
        public readonly int x;
        public readonly int z;
        public int bodyCount;
        public int groupCount;
        public int[] layers = new int[2];
        public int[][] items = { new int[4], new int[4] };
        public int[] counts = new int[2];

        public Cell(int x, int z)
        {
            this.x = x;
            this.z = z;
        }

        public void Add(int slot, int layer)
        {
            int g = 0;
            while (g < groupCount && layers[g] != layer) g++;
            if (g == groupCount)
            {
                if (g == layers.Length)
                {
                    Array.Resize(ref layers, g * 2);
                    Array.Resize(ref counts, g * 2);
                    Array.Resize(ref items, g * 2);
                    for (int i = g; i < items.Length; i++) items[i] = new int[4];
                }
                layers[g] = layer;
                counts[g] = 0;
                groupCount++;
            }
            if (counts[g] == items[g].Length) Array.Resize(ref items[g], items[g].Length * 2);
            items[g][counts[g]++] = slot;
        }

        public void Remove(int slot, int layer)
        {
            for (int g = 0; g < groupCount; g++)
            {
                if (layers[g] != layer) continue;
                var list = items[g];
                int n = counts[g];
                for (int i = 0; i < n; i++)
                {
                    if (list[i] != slot) continue;
                    list[i] = list[n - 1];
                    counts[g] = n - 1;
                    if (n - 1 == 0)
                    {
                        // Drop the empty group, keeping its array for reuse.
                        int last = groupCount - 1;
                        layers[g] = layers[last];
                        counts[g] = counts[last];
                        (items[g], items[last]) = (items[last], items[g]);
                        counts[last] = 0;
                        groupCount--;
                    }
                    return;
                }
                return;
            }
        }
    }

    readonly Dictionary<long, Cell> cellMap = new();
    readonly List<Cell> cells = new();
    float cellSize = 4f;
    float inverseCell = 0.25f;
    int occupiedMinX = int.MaxValue, occupiedMinZ = int.MaxValue, occupiedMaxX = int.MinValue, occupiedMaxZ = int.MinValue;

    Proxy[] proxies = new Proxy[64];
    Registration[] regs = new Registration[64];
    Shape[] shapes = new Shape[64];
    Collider?[] colliders = new Collider?[64];
    int[] marks = new int[64];
    int highWater;
    int[] freeSlots = new int[64];
    int freeCount;
    int colliderCount;
    readonly List<int> large = new();

    readonly List<Rigidbody> bodies = new();
    Rigidbody[] bodyScratch = new Rigidbody[16];
    readonly List<Collider> relinkScratch = new();

    readonly PairTable pairs = new();
    int stepIndex;
    int queryStamp;
    int serialCounter;

    internal PhysicsWorld(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>Layer names and which layer pairs meet.</summary>
    public LayerSettings Layers { get; } = new();

    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts hit triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Side of a spatial hash cell in world units.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive number.");
            if (value == cellSize) return;
            for (int s = 0; s < highWater; s++)
                if (colliders[s] is not null) RemoveFromCells(s);
            cellMap.Clear();
            cells.Clear();
            occupiedMinX = occupiedMinZ = int.MaxValue;
            occupiedMaxX = occupiedMaxZ = int.MinValue;
            cellSize = value;
            inverseCell = 1f / value;
            for (int s = 0; s < highWater; s++)
                if (colliders[s] is not null) InsertIntoCells(s);
        }
    }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => colliderCount;

    /// <summary>Pairs touching after the last step.</summary>
    public int PairCount => pairs.Count;

    /// <summary>Bodies taking part now.</summary>
    public int BodyCount => bodies.Count;

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.slot >= 0) return;
        int slot;
        if (freeCount > 0) slot = freeSlots[--freeCount];
        else
        {
            if (highWater == colliders.Length) Grow();
            slot = highWater++;
        }
        c.slot = slot;
        c.serial = ++serialCounter;
        c.owner = c.Node;
        c.body = FindBody(c.owner);
        c.body?.attached.Add(c);
        colliders[slot] = c;
        colliderCount++;
        regs[slot] = default;
        UpdateFlags(slot);
        ComputeShape(slot);
        InsertIntoCells(slot);
    }

    internal void Unregister(Collider c)
    {
        int slot = c.slot;
        if (slot < 0) return;
        RemoveFromCells(slot);
        c.body?.attached.Remove(c);
        c.body = null;
        c.slot = -1;
        colliders[slot] = null;
        shapes[slot] = default;
        colliderCount--;
        if (freeCount == freeSlots.Length) Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeCount++] = slot;
        // Its pairs are dropped at the next step, silently: the serial no longer matches.
    }

    internal void Register(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].creationIndex > b.creationIndex) i--;
        bodies.Insert(i, b);
        relinkScratch.Clear();
        b.Node.GetComponentsInChildren(relinkScratch);
        foreach (var c in relinkScratch) Relink(c);
        relinkScratch.Clear();
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        bodies.Remove(b);
        relinkScratch.Clear();
        relinkScratch.AddRange(b.attached);
        foreach (var c in relinkScratch) Relink(c);
        relinkScratch.Clear();
        b.attached.Clear();
        b.hasMovePosition = b.hasMoveRotation = false;
    }

    void Relink(Collider c)
    {
        if (c.slot < 0) return;
        var nb = FindBody(c.owner!);
        if (nb == c.body) return;
        c.body?.attached.Remove(c);
        c.body = nb;
        nb?.attached.Add(c);
        if (UpdateFlags(c.slot)) UpdateCells(c.slot);
    }

    /// <summary>The nearest enabled body on the node or above it.</summary>
    internal static Rigidbody? FindBody(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var list = n.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { registered: true } rb) return rb;
        }
        return null;
    }

    /// <summary>A body placed by code: its colliders follow at once, without sweeping.</summary>
    internal void BodyPlaced(Rigidbody b)
    {
        for (int i = 0; i < b.attached.Count; i++)
        {
            var c = b.attached[i];
            if (c.slot >= 0) Refresh(c.slot, force: true);
        }
    }

    void Grow()
    {
        int n = colliders.Length * 2;
        Array.Resize(ref proxies, n);
        Array.Resize(ref regs, n);
        Array.Resize(ref shapes, n);
        Array.Resize(ref colliders, n);
        Array.Resize(ref marks, n);
    }

    // ---- keeping shapes and cells current -----------------------------------------------------------

    /// <summary>Brings every collider's shape and cells up to date with its node; done at each step.</summary>
    public void SyncTransforms()
    {
        for (int s = 0; s < highWater; s++)
        {
            if (colliders[s] is null) continue;
            bool cellKeyChanged = UpdateFlags(s);
            if (!Refresh(s, force: false) && cellKeyChanged) UpdateCells(s);
        }
    }

    /// <summary>Reads the collider's trigger flag, layer and body; true when its cell entry must change.</summary>
    bool UpdateFlags(int slot)
    {
        var c = colliders[slot]!;
        ref var p = ref proxies[slot];
        int layer = c.owner!.Layer;
        if (layer is < 0 or >= LayerSettings.COUNT) layer = 0;
        var b = c.body;
        int flags = c.isTrigger ? TRIGGER : 0;
        if (b is not null) flags |= b.isKinematic ? BODY : BODY | DYNAMIC;
        p.flags = flags;
        p.layer = layer;
        p.bodyId = b is null ? 0 : b.creationIndex + 1;
        ref var r = ref regs[slot];
        return r.inSpace && (r.layer != layer || r.hasBody != (b is not null));
    }

    /// <summary>Recomputes the shape when the node moved or a setting changed; true when it did.</summary>
    bool Refresh(int slot, bool force)
    {
        var c = colliders[slot]!;
        int version = c.owner!.PoseVersion;
        if (!force && version == c.poseVersion && !c.SettingsChanged()) return false;
        ComputeShape(slot);
        UpdateCells(slot);
        return true;
    }

    void ComputeShape(int slot)
    {
        var c = colliders[slot]!;
        var node = c.owner!;
        c.poseVersion = node.PoseVersion;
        c.StoreSettings();
        var shape = c.ComputeShape(node.LocalToWorld, node.Rotation);
        shapes[slot] = shape;
        proxies[slot].bounds = shape.Bounds;
    }

    void CellRange(in Aabb bounds, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor((bounds.Min.X - MARGIN) * inverseCell);
        z0 = (int)MathF.Floor((bounds.Min.Z - MARGIN) * inverseCell);
        x1 = (int)MathF.Floor((bounds.Max.X + MARGIN) * inverseCell);
        z1 = (int)MathF.Floor((bounds.Max.Z + MARGIN) * inverseCell);
    }

    bool IsLarge(in Aabb bounds, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!bounds.IsFinite) return true;
        var size = bounds.Size;
        if ((size.X + 2f * MARGIN) * inverseCell > LARGE_CELLS || (size.Z + 2f * MARGIN) * inverseCell > LARGE_CELLS) return true;
        CellRange(bounds, out x0, out z0, out x1, out z1);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LARGE_CELLS;
    }

    void UpdateCells(int slot)
    {
        ref var r = ref regs[slot];
        ref var p = ref proxies[slot];
        bool hasBody = (p.flags & BODY) != 0;
        if (!r.inSpace)
        {
            InsertIntoCells(slot);
            return;
        }
        if (r.layer == p.layer && r.hasBody == hasBody)
        {
            var b = p.bounds;
            if (r.large)
            {
                if (IsLarge(b, out _, out _, out _, out _)) return;
            }
            else if (b.Min.X >= r.fatMinX && b.Min.Z >= r.fatMinZ && b.Max.X <= r.fatMaxX && b.Max.Z <= r.fatMaxZ)
            {
                return;
            }
            else if (!IsLarge(b, out int x0, out int z0, out int x1, out int z1) && x0 == p.x0 && z0 == p.z0 && x1 == r.x1 && z1 == r.z1)
            {
                // Same cells: only the margin box moves.
                SetFat(ref r, b);
                return;
            }
        }
        RemoveFromCells(slot);
        InsertIntoCells(slot);
    }

    static void SetFat(ref Registration r, in Aabb b)
    {
        r.fatMinX = b.Min.X - MARGIN;
        r.fatMinZ = b.Min.Z - MARGIN;
        r.fatMaxX = b.Max.X + MARGIN;
        r.fatMaxZ = b.Max.Z + MARGIN;
    }

    void InsertIntoCells(int slot)
    {
        ref var r = ref regs[slot];
        ref var p = ref proxies[slot];
        r.inSpace = true;
        r.layer = p.layer;
        r.hasBody = (p.flags & BODY) != 0;
        if (IsLarge(p.bounds, out int x0, out int z0, out int x1, out int z1))
        {
            r.large = true;
            large.Add(slot);
            return;
        }
        r.large = false;
        p.x0 = x0;
        p.z0 = z0;
        r.x1 = x1;
        r.z1 = z1;
        SetFat(ref r, p.bounds);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var cell = GetOrCreateCell(x, z);
                cell.Add(slot, r.layer);
                if (r.hasBody) cell.bodyCount++;
            }
        }
        if (x0 < occupiedMinX) occupiedMinX = x0;
        if (z0 < occupiedMinZ) occupiedMinZ = z0;
        if (x1 > occupiedMaxX) occupiedMaxX = x1;
        if (z1 > occupiedMaxZ) occupiedMaxZ = z1;
    }

    void RemoveFromCells(int slot)
    {
        ref var r = ref regs[slot];
        if (!r.inSpace) return;
        r.inSpace = false;
        if (r.large)
        {
            large.Remove(slot);
            return;
        }
        ref var p = ref proxies[slot];
        for (int x = p.x0; x <= r.x1; x++)
        {
            for (int z = p.z0; z <= r.z1; z++)
            {
                if (!cellMap.TryGetValue(CellKey(x, z), out var cell)) continue;
                cell.Remove(slot, r.layer);
                if (r.hasBody) cell.bodyCount--;
            }
        }
    }

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    Cell GetOrCreateCell(int x, int z)
    {
        long key = CellKey(x, z);
        if (!cellMap.TryGetValue(key, out var cell))
        {
            cell = new Cell(x, z);
            cellMap.Add(key, cell);
            cells.Add(cell);
        }
        return cell;
    }
}
