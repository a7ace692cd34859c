/*
 * Loads a directional light from JSON content and checks that its colours, strengths and direction
 * reach the world's lighting. Build writes the JSON into a temporary folder and makes a node from
 * it, and Dispose removes that folder after the test.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The scene's light, as content gives it.</summary>
public class LookComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("turncoat-look-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so IOException is
        // swallowed here.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The template is looked up by its file name without the extension, so "thing" must match in
    /// both places.
    /// </summary>
    Node Build(string json)
    {
        File.WriteAllText(Path.Combine(root, "thing.json"), json);
        var library = new ContentLibrary(root);
        return library.LoadTemplate("thing")!.Instantiate();
    }

    [Fact]
    public void A_directional_light_lights_the_world_along_its_forward_axis_and_follows_its_node_as_it_turns()
    {
        // Comes before Build, which names no world, because the light is then looked for in this
        // one.
        using var t = new TestWorld();
        var node = Build("""
            {"name": "Sun", "rotation": [90, 0, 0], "components": [
              {"type": "DirectionalLight", "color": "#FF8000", "intensity": 0.7, "ambientColor": "#102030", "shadowOpacity": 0.4}]}
            """);
        var lighting = t.World.Rendering.Lighting;
        // A pitch of 90 degrees turns forward from +z to straight down.
        Assert.True(Vec3.Distance(-Vec3.UnitY, lighting.SunDirection) < 1e-5f, $"straight down, not {lighting.SunDirection}");
        Assert.Equal(ColorRGBA.FromHex("#FF8000"), lighting.SunColor);
        Assert.Equal(0.7f, lighting.SunIntensity);
        Assert.Equal(ColorRGBA.FromHex("#102030"), lighting.AmbientColor);
        Assert.Equal(0.4f, lighting.ShadowOpacity);

        node.Rotation = QuatX.Euler(new Vec3(0f, 90f, 0f));
        // A frame is run between turning the node and reading the direction; the test does not ask
        // for the change any sooner.
        t.Frames(1);
        Assert.True(Vec3.Distance(Vec3.UnitX, lighting.SunDirection) < 1e-5f, $"a quarter turn right points it along +x, not {lighting.SunDirection}");
    }
}
