/*
 * Checks how `MaterialUtils` turns colours into codes and back, copies materials and changes
 * colours on renderers. Colours reach a renderer in two ways: through a generated copy that takes
 * the place of its shared material, or through a property block that overrides the value on that
 * renderer. In both cases the tests go on to look at the shared material, which must stay as it
 * was. Each test builds its own materials and worlds, with `Renderer` putting a given material on
 * a new node.
 */
using BrioUtils.MaterialManagament;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Utils;

public class MaterialUtilsTests
{
    /// <summary>
    /// Channels are rounded, not cut: 0.5 × 255 is 127.5 and gives 80 (128), and 0.25 × 255 is
    /// 63.75 and gives 40 (64).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(0.5f, 0.25f, 1f, 0.5f, "8040FF80")]
    [InlineData(2f, -1f, 0.999f, 1f, "FF00FFFF")] // out of range is held to 0..255
    public void Colour_codes_are_eight_upper_case_digits_that_read_back(float r, float g, float b, float a, string code)
    {
        var colour = new ColorRGBA(r, g, b, a);
        Assert.Equal(code, MaterialUtils.GetCode(colour));
        var back = MaterialUtils.GetColor(code);
        // Codes are compared instead of colours because rounding loses a little: 0.5 comes back as
        // 128 / 255, about 0.502, which still yields the same code.
        Assert.Equal(code, MaterialUtils.GetCode(back));
    }

    /// <summary>
    /// A code without alpha digits reads as opaque, and the short form doubles each digit, so "00f"
    /// means "0000ff". The fallback has alpha 0, which keeps it distinct from a readable opaque
    /// black.
    /// </summary>
    [Theory]
    [InlineData("FF0000FF", 1f, 0f, 0f, 1f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("00f", 0f, 0f, 1f, 1f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    [InlineData("#FF0000", 0f, 0f, 0f, 0f)] // "#" + "#FF0000" is no colour code
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void Codes_read_as_html_colour_codes_and_unreadable_ones_give_transparent_black(string code, float r, float g, float b, float a)
    {
        Assert.Equal(new ColorRGBA(r, g, b, a), MaterialUtils.GetColor(code));
    }

    /// <summary>
    /// The suffix is added without looking for an earlier one, so a copy of a copy carries it
    /// twice.
    /// </summary>
    [Fact]
    public void Duplicates_are_separate_copies_named_generated_once_more_each_time()
    {
        var wall = new Material(Material.DEFAULT_SHADER, "Wall") { Color = ColorRGBA.Red };
        wall.SetFloat("_Fill", 0.5f);
        var copy = MaterialUtils.Duplicate(wall);
        Assert.Equal("Wall-generated", copy.Name);
        Assert.Equal("Wall-generated-generated", MaterialUtils.Duplicate(copy).Name);
        Assert.Equal(0.5f, copy.GetFloat("_Fill"));
        // Changing the copy after it was made shows that the two share no colour.
        copy.Color = ColorRGBA.Blue;
        Assert.Equal(ColorRGBA.Red, wall.Color);
        Assert.Equal("Wall", wall.Name);
    }

    /// <summary>
    /// With a property name the power multiplies all four channels: 0.5, 0.25, 0 and 0.5 times 2
    /// give 1, 0.5, 0 and 1. Without a name the power has no effect, and the colour arrives
    /// unchanged.
    /// </summary>
    [Fact]
    public void Copying_with_a_colour_scales_a_named_property_but_sets_the_main_colour_as_given()
    {
        var source = new Material(Material.DEFAULT_SHADER, "Glow") { Color = ColorRGBA.White };
        var half = new ColorRGBA(0.5f, 0.25f, 0f, 0.5f);

        var named = MaterialUtils.CopyWithChangeColor(source, half, "_EmissionColor", 2f);
        Assert.Equal(new ColorRGBA(1f, 0.5f, 0f, 1f), named.GetColor("_EmissionColor"));
        Assert.Equal(ColorRGBA.White, named.Color);

        var main = MaterialUtils.CopyWithChangeColor(source, half, colorPower: 2f);
        Assert.Equal(half, main.Color);
        Assert.Equal("Glow-generated", main.Name);
        Assert.Equal(ColorRGBA.White, source.Color);
    }

    /// <summary>
    /// Makes a new node on each call, so two calls with one material give two renderers that share
    /// it. Tests use this to see whether a change spills over.
    /// </summary>
    static MeshRenderer Renderer(World world, Material shared)
    {
        var rend = new Node(world, "Body").AddComponent<MeshRenderer>();
        rend.SharedMaterial = shared;
        return rend;
    }

    /// <summary>
    /// The block with `_Fill` is put on the renderer first, because `SetColor` has to add to the
    /// overrides already there and not replace them. Two calls for different properties must also
    /// both last.
    /// </summary>
    [Fact]
    public void Setting_a_colour_on_a_renderer_overrides_it_there_alone_and_keeps_other_overrides()
    {
        var world = new World();
        var shared = new Material(Material.DEFAULT_SHADER, "Body") { Color = ColorRGBA.White };
        var rend = Renderer(world, shared);
        var other = Renderer(world, shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Fill", 0.3f);
        rend.SetPropertyBlock(block);

        MaterialUtils.SetColor(rend, new ColorRGBA(0.5f, 0f, 0f, 0.5f), colorPower: 2f);
        MaterialUtils.SetColor(rend, ColorRGBA.Blue, "_UpperColor");

        Assert.Equal(new ColorRGBA(1f, 0f, 0f, 1f), rend.ResolveColor(0, Material.BASE_COLOR)); // alpha doubled too
        Assert.Equal(ColorRGBA.Blue, rend.ResolveColor(0, "_UpperColor"));
        // The overrides are read back into a fresh block, so the value found can only have come
        // from the renderer.
        var read = new MaterialPropertyBlock();
        rend.GetPropertyBlock(read);
        Assert.Equal(0.3f, read.GetFloat("_Fill"));
        Assert.Equal(ColorRGBA.White, shared.Color);
        Assert.Same(shared, rend.SharedMaterial);
        Assert.Equal(ColorRGBA.White, other.ResolveColor(0, Material.BASE_COLOR));
    }

    /// <summary>
    /// The block belongs to no renderer and is read directly. Without a name the base colour is
    /// written; alpha is scaled with the rest, from 1 to 0.5.
    /// </summary>
    [Fact]
    public void Setting_intensity_in_a_block_writes_nowhere_else()
    {
        var block = new MaterialPropertyBlock();
        MaterialUtils.SetIntensity(block, new ColorRGBA(0.2f, 0.4f, 0.1f, 1f), colorPower: 0.5f);
        MaterialUtils.SetIntensity(block, ColorRGBA.Red, "_LiquidColor");
        Assert.Equal(new ColorRGBA(0.1f, 0.2f, 0.05f, 0.5f), block.GetColor(Material.BASE_COLOR));
        Assert.Equal(ColorRGBA.Red, block.GetColor("_LiquidColor"));
    }

    [Fact]
    public void Emission_intensity_scales_the_shared_emission_and_does_not_compound()
    {
        var world = new World();
        var shared = new Material(Material.DEFAULT_SHADER, "Lamp");
        shared.SetColor(MaterialUtils.EMISSION_COLOR, new ColorRGBA(0.2f, 0.3f, 0.4f, 1f));
        var rend = Renderer(world, shared);

        MaterialUtils.SetIntensity(rend, 3f);
        // The second call starts again from the shared material's emission and not from the first
        // result: red is 0.2 × 2 = 0.4, where compounding would give 1.2. Alpha becomes 2, so
        // nothing is held to 1.
        MaterialUtils.SetIntensity(rend, 2f);

        var c = rend.ResolveColor(0, MaterialUtils.EMISSION_COLOR);
        Assert.Equal(0.4f, c.r, 5);
        Assert.Equal(0.6f, c.g, 5);
        Assert.Equal(0.8f, c.b, 5);
        Assert.Equal(2f, c.a, 5);
        Assert.Equal(0.2f, shared.GetColor(MaterialUtils.EMISSION_COLOR).r, 5);
    }

    /// <summary>
    /// Here the renderer's `SharedMaterial` itself is exchanged for the copy, unlike the property
    /// block tests, where it stays the same object.
    /// </summary>
    [Fact]
    public void Duplicating_a_renderers_material_gives_it_a_generated_copy_and_leaves_the_shared_one()
    {
        var world = new World();
        var shared = new Material(Material.DEFAULT_SHADER, "Roof") { Color = ColorRGBA.Gray };
        var rend = Renderer(world, shared);
        var neighbour = Renderer(world, shared);

        MaterialUtils.DuplicateMaterial(rend);
        Assert.NotSame(shared, rend.SharedMaterial);
        Assert.EndsWith("-generated", rend.SharedMaterial!.Name);
        Assert.StartsWith("Roof", rend.SharedMaterial.Name);

        MaterialUtils.DuplicateWithChangeColor(neighbour, ColorRGBA.Red, "_BaseColor", 0.5f);
        // Since `_BaseColor` is named, the power applies: red times 0.5, alpha included. The
        // result shows in `Color`, so both refer to the same value.
        Assert.Equal(new ColorRGBA(0.5f, 0f, 0f, 0.5f), neighbour.SharedMaterial!.Color);
        Assert.Equal(ColorRGBA.Gray, shared.Color);
    }

    /// <summary>
    /// The calls with null pass by not throwing. The casts are needed because `SetIntensity` has
    /// overloads for a renderer and for a block, and a bare null would not choose between them.
    /// </summary>
    [Fact]
    public void Missing_arguments_change_nothing()
    {
        MaterialUtils.SetColor(null!, ColorRGBA.Red);
        MaterialUtils.SetIntensity((MeshRenderer)null!, 2f);
        MaterialUtils.SetIntensity((MaterialPropertyBlock)null!, ColorRGBA.Red);
        MaterialUtils.DuplicateMaterial(null!);
        // A renderer without a material has nothing to copy or scale, so it must gain neither a
        // material nor a property block.
        var rend = new Node(new World(), "Empty").AddComponent<MeshRenderer>();
        MaterialUtils.DuplicateMaterial(rend);
        MaterialUtils.SetIntensity(rend, 2f);
        Assert.Equal(0, rend.MaterialCount);
        Assert.False(rend.HasPropertyBlock);
    }
}
