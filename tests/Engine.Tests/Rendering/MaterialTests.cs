/*
 * Covers how renderers share, copy and override materials, and which renderers are listed for
 * drawing. Reading SharedMaterial leaves the slot alone, while reading Material or Materials puts
 * private copies into the slots, and the tests tell the two apart by comparing references and
 * changing colours. A property block lies over the material without altering it. The second class
 * checks that the same rules hold for a node made by copying another.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    static readonly ColorRGBA red = new(1f, 0f, 0f, 1f);
    static readonly ColorRGBA blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// With no materials given, the renderer gets an empty array, which is enough for the tests
    /// that look only at the list of renderers.
    /// </summary>
    static MeshRenderer MakeRenderer(TestWorld t, string name, params Material[] materials)
    {
        var renderer = new Node(t.World, name).AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(PrimitiveShape.Box);
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void A_renderer_gets_its_own_copy_of_a_shared_material_when_it_asks_for_it()
    {
        using var t = new TestWorld();
        var shared = Material.Colored(red, "Body");
        shared.SetVector("_DissolveOffest", new Vec4(0f, 1f, 0f, 0f));
        var a = MakeRenderer(t, "A", shared);
        var b = MakeRenderer(t, "B", shared);

        Assert.Same(shared, a.SharedMaterial); // reading the shared slot copies nothing
        // The first read makes the copy and stores it in the slot, so later reads, and
        // SharedMaterial too, return that same object.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Body (Instance)", own.Name);
        Assert.Equal(new Vec4(0f, 1f, 0f, 0f), own.GetVector("_DissolveOffest"));

        own.Color = blue;
        Assert.Equal(red, shared.Color);
        Assert.Equal(red, b.SharedMaterial!.Color);
        // The changed colour reaches what A draws, while B still resolves through the untouched
        // shared material.
        Assert.Equal(blue, a.ResolveColor(0, Material.BASE_COLOR));
        Assert.Equal(red, b.ResolveColor(0, Material.BASE_COLOR));
    }

    [Fact]
    public void Every_slot_gets_its_own_copy_once()
    {
        using var t = new TestWorld();
        var wall = Material.Colored(ColorRGBA.White, "Wall");
        var roof = Material.Colored(red, "Roof");
        var renderer = MakeRenderer(t, "Castle", wall, wall, roof);

        var own = renderer.Materials;
        Assert.Equal(3, own.Length);
        Assert.NotSame(own[0], own[1]); // two slots sharing a material still get a copy each
        Assert.DoesNotContain(wall, own);
        // A second read must not copy again; the arrays are compared element by element.
        Assert.Equal(own, renderer.Materials);
        own[2]!.Color = blue;
        // The slot now holds the copy, so a change made through the returned array is seen here
        // and the roof material stays red.
        Assert.Equal(blue, renderer.GetSharedMaterial(2)!.Color);
        Assert.Equal(red, roof.Color);
    }

    [Fact]
    public void Property_block_overrides_change_what_is_drawn_but_not_the_material()
    {
        using var t = new TestWorld();
        var shared = Material.Colored(red);
        var renderer = MakeRenderer(t, "A", shared);
        Assert.False(renderer.HasPropertyBlock);

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // Reading from a renderer without overrides leaves the block empty.
        Assert.True(block.IsEmpty);
        block.SetColor(Material.BASE_COLOR, blue);
        renderer.SetPropertyBlock(block);
        block.SetColor(Material.BASE_COLOR, ColorRGBA.White); // the renderer keeps its own copy

        Assert.Equal(blue, renderer.ResolveColor(0, Material.BASE_COLOR));
        Assert.Equal(red, shared.Color);
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(blue, read.GetColor(Material.BASE_COLOR));

        // Null removes the overrides, and the material's own colour shows through again.
        renderer.SetPropertyBlock(null);
        Assert.Equal(red, renderer.ResolveColor(0, Material.BASE_COLOR));
    }

    [Fact]
    public void Properties_read_back_as_set_and_missing_ones_read_as_zero()
    {
        var m = new Material("Liquid", "Barrel");
        // Noted before the setters run, to show that changing properties changes the version.
        int version = m.Version;
        m.SetFloat("_Fill", 0.25f);
        m.SetColor("_LiquidColor", blue);
        m.SetVector("_V", new Vec4(1, 2, 3, 4));
        Assert.NotEqual(version, m.Version);
        Assert.Equal(0.25f, m.GetFloat("_Fill"));
        Assert.Equal(blue, m.GetColor("_LiquidColor"));
        // HasProperty is asked without a type, while the other two look at one kind of value:
        // "_Fill" was set as a float, so it is not a colour.
        Assert.True(m.HasProperty("_V") && m.HasFloat("_Fill") && !m.HasColor("_Fill"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(default, m.GetColor("_Missing"));

        var copy = new Material(m);
        // Changing the copy must leave the source at 0.25, so the values are copied and not
        // shared.
        copy.SetFloat("_Fill", 1f);
        Assert.Equal(0.25f, m.GetFloat("_Fill"));
        Assert.Equal("Liquid", copy.Shader);
        Assert.Equal(blue, copy.GetColor("_LiquidColor"));
    }

    [Fact]
    public void Only_enabled_renderers_on_active_nodes_are_drawn()
    {
        using var t = new TestWorld();
        var rendering = t.World.Rendering;
        var a = MakeRenderer(t, "A");
        var b = MakeRenderer(t, "B");
        var c = MakeRenderer(t, "C");
        // Sorted by name so that the test does not depend on the order in which the world lists
        // its renderers.
        Assert.Equal([a, b, c], rendering.Renderers.OrderBy(r => r.Node.Name));

        a.Enabled = false;
        b.Node.SetActive(false);
        Assert.Equal([c], rendering.Renderers);

        a.Enabled = true;
        b.Node.SetActive(true);
        EngineObject.Destroy(c.Node);
        // Destroy is given a frame to take effect before the list is read again.
        t.Frames(1);
        Assert.Equal([a, b], rendering.Renderers.OrderBy(r => r.Node.Name));
    }
}

/// <summary>
/// Copies a node whose renderer has one private and one shared material slot, and checks what the
/// copy shares with its source before and after asking for its own materials.
/// </summary>
public class RenderingCopyTests
{
    [Fact]
    public void A_copied_node_draws_the_same_and_asks_for_its_own_materials_separately()
    {
        using var t = new TestWorld();
        var shared = Material.Colored(new ColorRGBA(1f, 0f, 0f, 1f), "Bullet");
        var source = new Node(t.World, "Bullet");
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(PrimitiveShape.Capsule);
        renderer.SharedMaterials = [shared, shared];
        renderer.CastShadows = false;
        var camera = source.AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.ClearFlags = CameraClear.SolidColor;
        _ = renderer.Material; // the source has its own copy of slot 0

        var copy = Engine.Content.Instantiator.Instantiate(source);
        var copied = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer.Mesh, copied.Mesh);
        Assert.False(copied.CastShadows);
        Assert.Equal(2, copied.MaterialCount);
        // Slot 1 of the source was never asked for, so it still holds the shared material and the
        // copy refers to the same object.
        Assert.Same(shared, copied.GetSharedMaterial(1));
        Assert.Contains(copied, t.World.Rendering.Renderers);

        var own = copied.Materials;
        Assert.DoesNotContain(shared, own);
        // Slot 0 of the source holds its private copy, which the copied renderer must not end up
        // using either.
        Assert.DoesNotContain(renderer.GetSharedMaterial(0), own);

        var copiedCamera = copy.GetComponent<Camera>()!;
        Assert.Equal(35f, copiedCamera.FieldOfView);
        Assert.Equal(CameraClear.SolidColor, copiedCamera.ClearFlags);
    }
}
