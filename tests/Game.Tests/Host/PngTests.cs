using Engine;
using Engine.Rendering;
using StbImageSharp;

namespace Game.Tests.Host;

public class PngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    public void Pictures_read_back_exactly_with_an_independent_decoder(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var rng = new Random(width * 31 + height);
        rng.NextBytes(rgba);
        var decoded = ImageResult.FromMemory(Png.Encode(width, height, rgba), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Data);
    }

    [Fact]
    public void A_headless_render_target_saves_its_background_as_png()
    {
        var world = new World();
        var camera = new Node(world, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = ColorRGBA.FromHex("#1E88E5");
        camera.TargetTexture = new RenderTarget(32, 16);
        camera.Render();
        var decoded = ImageResult.FromMemory(camera.TargetTexture.EncodePng(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0x1E, 0x88, 0xE5, 0xFF }, decoded.Data[..4]);
        Assert.Equal(decoded.Data[..4], decoded.Data[^4..]);
    }

    [Fact]
    public void Pixel_data_of_the_wrong_length_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[15]));
        Assert.Contains("Expected 16 bytes for a 2 x 2", e.Message);
    }
}
