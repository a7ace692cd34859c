using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The scene's light and the camera's post-processing volume, as content gives them.</summary>
public class LookComponentTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("turncoat-look-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    Node Build(string json)
    {
        File.WriteAllText(Path.Combine(root, "thing.json"), json);
        var library = new ContentLibrary(root);
        return library.LoadTemplate("thing")!.Instantiate();
    }

    [Fact]
    public void A_directional_light_lights_the_world_along_its_forward_axis_and_follows_its_node_as_it_turns()
    {
        using var t = new TestWorld();
        var node = Build("""
            {"name": "Sun", "rotation": [90, 0, 0], "components": [
              {"type": "DirectionalLight", "color": "#FF8000", "intensity": 0.7, "ambientColor": "#102030", "shadowOpacity": 0.4}]}
            """);
        var lighting = t.World.Rendering.Lighting;
        Assert.True(Vec3.Distance(-Vec3.UnitY, lighting.SunDirection) < 1e-5f, $"straight down, not {lighting.SunDirection}");
        Assert.Equal(ColorRGBA.FromHex("#FF8000"), lighting.SunColor);
        Assert.Equal(0.7f, lighting.SunIntensity);
        Assert.Equal(ColorRGBA.FromHex("#102030"), lighting.AmbientColor);
        Assert.Equal(0.4f, lighting.ShadowOpacity);

        node.Rotation = QuatX.Euler(new Vec3(0f, 90f, 0f));
        t.Frames(1);
        Assert.True(Vec3.Distance(Vec3.UnitX, lighting.SunDirection) < 1e-5f, $"a quarter turn right points it along +x, not {lighting.SunDirection}");
    }

    [Theory]
    [InlineData(true, true, 0.4f, 0.4f)]
    [InlineData(true, false, 0.4f, 0f)]   // a value not marked as overriding keeps the default
    [InlineData(false, true, 0.4f, 0f)]   // an inactive setting does nothing
    [InlineData(true, true, 1.7f, 1f)]
    public void A_volume_from_content_applies_its_vignette_only_when_active_and_overriding(bool active, bool overriding, float intensity, float effective)
    {
        using var t = new TestWorld();
        string settings = "{\"active\": " + (active ? "true" : "false")
            + ", \"intensity\": " + intensity.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", \"intensityOverride\": " + (overriding ? "true" : "false") + "}";
        var node = Build("""{"name": "Camera", "components": [{"type": "Camera"}, {"type": "PostProcessVolume", "profile": {"vignette": """
            + settings + """, "depthOfField": {"focusDistance": 12.5, "focusDistanceOverride": true}}}]}""");
        var volume = node.GetComponent<PostProcessVolume>()!;
        Assert.True(volume.TryGetVignette(out var vignette));
        Assert.Equal(effective, vignette.EffectiveIntensity);
        Assert.True(volume.TryGetDepthOfField(out var dof));
        Assert.Equal(12.5f, dof.focusDistance);
    }

    [Fact]
    public void A_profile_without_a_setting_says_so()
    {
        using var t = new TestWorld();
        var node = Build("""{"name": "Camera", "components": [{"type": "PostProcessVolume", "profile": {"vignette": {"intensity": 0.2}}}]}""");
        var volume = node.GetComponent<PostProcessVolume>()!;
        Assert.False(volume.TryGetDepthOfField(out _));
        Assert.True(volume.TryGetVignette(out _));
        volume.Profile = null;
        Assert.False(volume.TryGetVignette(out _));
    }
}
