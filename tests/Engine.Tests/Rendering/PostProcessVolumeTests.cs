using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PostProcessVolumeTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("turncoat-volume-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Content_gives_only_the_settings_it_names_and_a_copied_node_gets_a_profile_of_its_own()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "camera.json"), """
            {"name": "Camera", "components": [{"type": "Camera"},
              {"type": "PostProcessVolume", "weight": 0.5, "profile": {"vignette": {"intensity": 0.4, "color": "#1B2430"}}}]}
            """);
        using var t = new TestWorld();
        var library = new ContentLibrary(root);
        library.Attach(t.World);
        var node = library.LoadTemplate("templates/camera")!.Instantiate();
        var volume = PostProcessVolume.For(node.GetComponent<Camera>())!;

        Assert.Null(volume.profile.depthOfField);
        Assert.Null(volume.EffectiveDepthOfField);
        var vignette = volume.EffectiveVignette;
        Assert.Equal(0.2f, vignette.Intensity, 5);
        Assert.Equal(0.4f, vignette.Smoothness, 5);
        Assert.Equal(ColorRGBA.FromHex("#1B2430"), vignette.Color);

        var copy = Instantiator.Instantiate(node).GetComponent<PostProcessVolume>()!;
        copy.profile.vignette!.intensity = 1f;
        Assert.Equal(0.4f, volume.profile.vignette!.intensity);
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]      // held to 0..1
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, float.NaN, 0f)] // a weight that is no number weighs nothing
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    public void The_vignette_drawn_stays_within_0_and_1(float intensity, float weight, float expected)
    {
        using var t = new TestWorld();
        var volume = new Node(t.World, "Camera").AddComponent<PostProcessVolume>();
        volume.profile.vignette = new VignetteSettings { intensity = intensity };
        volume.weight = weight;
        Assert.Equal(expected, volume.EffectiveVignette.Intensity);
    }
}
