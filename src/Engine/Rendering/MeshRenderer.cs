using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh at its node's pose, one material a sub-mesh. The shared materials are used as they are
/// until <see cref="Material"/> or <see cref="Materials"/> is read: from then on this renderer has its own
/// copies, so changes made through them touch this renderer alone.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    // Stored, so content can set them and a copy of the node draws the same: the copy shares the mesh
    // and the materials until it asks for its own.
    [Stored] Mesh? mesh;
    [Stored] Material?[] materials = [];
    [Stored] bool castShadows = true;
    [Stored] string? meshName;
    bool meshNameReported;
    bool[] ownsSlot = [];
    MaterialPropertyBlock? overrides;
    internal int registeredSlot = -1;

    int ISlotted.RegistrySlot
    {
        get => registeredSlot;
        set => registeredSlot = value;
    }

    /// <summary>The mesh drawn; when none is set, the one <see cref="MeshName"/> names in the <see cref="MeshLibrary"/>.</summary>
    public Mesh? Mesh
    {
        get => mesh ??= ResolveMeshName();
        set => mesh = value;
    }

    /// <summary>The library name of the mesh, as content gives it ("Box", "Capsule", or a registered one).</summary>
    public string? MeshName
    {
        get => meshName;
        set
        {
            meshName = value;
            mesh = null;
            meshNameReported = false;
        }
    }

    Mesh? ResolveMeshName()
    {
        if (meshName is null) return null;
        var found = MeshLibrary.Find(meshName);
        if (found is null && !meshNameReported)
        {
            meshNameReported = true;
            Log.Error($"MeshRenderer on '{Node.Path}': no mesh '{meshName}' (known: {string.Join(", ", MeshLibrary.Names)}).", this);
        }
        return found;
    }

    /// <summary>Whether a soft round shadow is drawn on the ground under it.</summary>
    public bool CastShadows
    {
        get => castShadows;
        set => castShadows = value;
    }

    /// <summary>The material of the first slot, as shared (no copy is made).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>A copy of the slot list (no materials are copied). Setting it replaces every slot.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value is null ? [] : (Material?[])value.Clone();
            ownsSlot = new bool[materials.Length];
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The material of slot <paramref name="slot"/> as used for drawing (no copy is made).</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;

    /// <summary>This renderer's own material of the first slot, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get => OwnSlot(0);
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>This renderer's own materials, one a slot, copied from the shared ones on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) OwnSlot(i);
            return (Material?[])materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < ownsSlot.Length; i++) ownsSlot[i] = true;
        }
    }

    Material? OwnSlot(int slot)
    {
        if ((uint)slot >= (uint)materials.Length) return null;
        if (ownsSlot.Length != materials.Length) Array.Resize(ref ownsSlot, materials.Length);
        var m = materials[slot];
        if (m is null || ownsSlot[slot]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        materials[slot] = copy;
        ownsSlot[slot] = true;
        return copy;
    }

    void SetSlot(int slot, Material? value, bool owned)
    {
        if (slot >= materials.Length) Array.Resize(ref materials, slot + 1);
        if (ownsSlot.Length != materials.Length) Array.Resize(ref ownsSlot, materials.Length);
        materials[slot] = value;
        ownsSlot[slot] = owned;
    }

    // ---- per-renderer overrides -------------------------------------------------------------------

    public bool HasPropertyBlock => overrides is not null && !overrides.IsEmpty;

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/> (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (overrides is null) destination.Clear();
        else destination.CopyFrom(overrides);
    }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/>; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            overrides = null;
            return;
        }
        overrides ??= new MaterialPropertyBlock();
        overrides.CopyFrom(block);
    }

    /// <summary>The colour drawn for a slot: the override when one is set, else the material's.</summary>
    public ColorRGBA ResolveColor(int slot, string name)
    {
        if (overrides is not null && overrides.TryGetColor(name, out var c)) return c;
        var m = GetSharedMaterial(slot);
        return m is null ? ColorRGBA.White : m.TryGetColor(name, out c) ? c : ColorRGBA.White;
    }

    /// <summary>The vector drawn for a slot: the override when one is set, else the material's, else zero.</summary>
    public Vec4 ResolveVector(int slot, string name)
    {
        if (overrides is not null && overrides.TryGetVector(name, out var v)) return v;
        var m = GetSharedMaterial(slot);
        return m is not null && m.TryGetVector(name, out v) ? v : default;
    }

    // ---- life cycle --------------------------------------------------------------------------------

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
