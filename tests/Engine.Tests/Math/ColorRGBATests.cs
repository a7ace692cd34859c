/*
 * Pins down how ColorRGBA converts to and from HSV and hex codes, and how its arithmetic,
 * interpolation and equality behave. Data rows feed colours or codes into one conversion, and the
 * result is either compared with known numbers or converted back and compared with the input. Near
 * allows for float rounding where a result is computed, while Assert.Equal is used where the
 * stored channels have to match exactly. The tests share no state, so they can run in any order.
 */
namespace Engine.Tests;

public class ColorRGBATests
{
    /// <summary>
    /// Compares channel by channel, so the tolerance bounds the error of a single channel and not
    /// of the colour as a whole. A NaN channel fails, because a comparison with NaN is false.
    /// </summary>
    static void Near(ColorRGBA expected, ColorRGBA actual, float tolerance = 1e-6f) =>
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("#1E88E5")]
    [InlineData("#E5533D")]
    [InlineData("#2EB872")]
    [InlineData("#F2C12E")]
    [InlineData("#9B59D0")]
    [InlineData("#FF00FF")]   // hue just below the wrap
    [InlineData("#FF0001")]
    [InlineData("#010000")]
    [InlineData("#000000")]
    [InlineData("#808080")]
    [InlineData("#FFFFFF")]
    [InlineData("#0A0A0A")]
    public void HSV_round_trips_and_greys_have_no_hue_or_saturation(string code)
    {
        var c = ColorRGBA.FromHex(code);
        ColorRGBA.RGBToHSV(c, out float h, out float s, out float v);
        // A hue of exactly 1 is refused, since it names the same red as 0. #FF0001 comes close:
        // blue leads green by 1/255, so the hue is (6 - 1/255) / 6, about 0.9993.
        Assert.InRange(h, 0f, 0.9999999f);
        Assert.InRange(s, 0f, 1f);
        Assert.Equal(MathF.Max(c.r, MathF.Max(c.g, c.b)), v);
        // Exact float comparison is enough here, because equal bytes in the code give equal
        // channels.
        if (c.r == c.g && c.g == c.b)
        {
            Assert.Equal(0f, h);
            Assert.Equal(0f, s);
        }
        // These colours lie within 0 to 1, so the clamp of hdr: false has nothing to cut and both
        // calls must give the input back.
        Near(c, ColorRGBA.HSVToRGB(h, s, v));
        Near(c, ColorRGBA.HSVToRGB(h, s, v, hdr: false));
    }

    /// <summary>
    /// The last two rows separate saturation from value. 800000 has a channel at zero, so s stays 1
    /// while v is 128/255; FF8080 has its maximum at 1, so s is (255 - 128) / 255 = 127/255.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 0f, 1f, 1f)]
    [InlineData("FFFF00", 1f / 6f, 1f, 1f)]
    [InlineData("00FF00", 1f / 3f, 1f, 1f)]
    [InlineData("00FFFF", 0.5f, 1f, 1f)]
    [InlineData("0000FF", 2f / 3f, 1f, 1f)]
    [InlineData("FF00FF", 5f / 6f, 1f, 1f)]
    [InlineData("800000", 0f, 1f, 128f / 255f)]
    [InlineData("FF8080", 0f, 127f / 255f, 1f)]
    public void RGBToHSV_gives_hue_as_a_fraction_of_the_circle(string code, float h, float s, float v)
    {
        ColorRGBA.RGBToHSV(ColorRGBA.FromHex(code), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 5);
        Assert.Equal(s, ss, 5);
        Assert.Equal(v, vv, 5);
    }

    [Fact]
    public void HSVToRGB_wraps_the_hue_and_clamps_only_without_hdr()
    {
        // Hues one whole turn apart are the same colour: 1.25 reads as 0.25 and, below, -0.25 as
        // 0.75. The tolerance is wider because wrapping costs some float precision.
        Near(ColorRGBA.HSVToRGB(0.25f, 0.6f, 0.8f), ColorRGBA.HSVToRGB(1.25f, 0.6f, 0.8f), 1e-5f);
        Near(ColorRGBA.HSVToRGB(0.75f, 0.6f, 0.8f), ColorRGBA.HSVToRGB(-0.25f, 0.6f, 0.8f), 1e-5f);
        Near(ColorRGBA.Red, ColorRGBA.HSVToRGB(1f, 1f, 1f));
        // With hdr left at its default, a value of 2 passes through as a red of 2. The next check
        // shows hdr: false cutting it to 1.
        Near(new ColorRGBA(2f, 0f, 0f), ColorRGBA.HSVToRGB(0f, 1f, 2f));
        Near(ColorRGBA.Red, ColorRGBA.HSVToRGB(0f, 1f, 2f, hdr: false));
        // At zero saturation the hue has no effect, and the three channels equal the value.
        Near(new ColorRGBA(0.3f, 0.3f, 0.3f), ColorRGBA.HSVToRGB(0.6f, 0f, 0.3f));
    }

    /// <summary>
    /// The short forms repeat each digit, so F0A reads as FF 00 AA, and a fourth digit 8 gives
    /// alpha 0x88. Without alpha digits the colour is opaque, and spaces around the code are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("#1E88E5", 0x1E, 0x88, 0xE5, 0xFF)]
    [InlineData("1e88e5", 0x1E, 0x88, 0xE5, 0xFF)]
    [InlineData("#1E88E580", 0x1E, 0x88, 0xE5, 0x80)]
    [InlineData("FF0000FF", 0xFF, 0x00, 0x00, 0xFF)]
    [InlineData(" #00ff0000 ", 0x00, 0xFF, 0x00, 0x00)]
    [InlineData("#F0A", 0xFF, 0x00, 0xAA, 0xFF)]
    [InlineData("F0A8", 0xFF, 0x00, 0xAA, 0x88)]
    public void FromHex_reads_codes_with_or_without_the_hash(string code, int r, int g, int b, int a)
    {
        var c = ColorRGBA.FromHex(code);
        // Exact equality, so a channel has to be the very float that byte / 255f gives.
        Assert.Equal(new ColorRGBA(r / 255f, g / 255f, b / 255f, a / 255f), c);
        // Codes are written in upper case without a hash, whatever form was read.
        Assert.Equal($"{r:X2}{g:X2}{b:X2}{a:X2}", c.ToHex());
        Assert.Equal($"{r:X2}{g:X2}{b:X2}", c.ToHex(withAlpha: false));
    }

    /// <summary>
    /// Spaces are tolerated around a code but not inside it, and one hash at most is dropped, so
    /// "#12 456" and "##123456" are both refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("GG0000")]
    [InlineData("#12 456")]
    [InlineData("##123456")]
    public void Bad_hex_codes_fail_plainly(string? code)
    {
        Assert.False(ColorRGBA.TryFromHex(code, out var c));
        Assert.Equal(ColorRGBA.Clear, c);
        // Null ends here: what FromHex does with it is left open by this test.
        if (code is null) return;
        var error = Assert.Throws<FormatException>(() => ColorRGBA.FromHex(code));
        Assert.Contains($"\"{code}\"", error.Message);
    }

    [Fact]
    public void ToHex_clamps_and_rounds_each_channel()
    {
        // 1.2 is cut to FF and -0.1 to 00, 0.5 × 255 = 127.5 rounds up to 128 = 80, and the alpha
        // left out counts as 1, giving FF.
        Assert.Equal("FF0080FF", new ColorRGBA(1.2f, -0.1f, 0.5f).ToHex());
        // Rounds to nearest instead of truncating: 0.6 becomes 01 and 254.4 becomes FE.
        Assert.Equal("01FE0000", new ColorRGBA(0.6f / 255f, 254.4f / 255f, 0f, 0f).ToHex());
    }

    [Fact]
    public void Arithmetic_interpolation_and_equality_work_on_all_four_channels()
    {
        var a = new ColorRGBA(0.1f, 0.2f, 0.3f);
        var b = new ColorRGBA(0.5f, 0.4f, 0.2f, 0.5f);
        Assert.Equal(1f, a.a);
        Near(new ColorRGBA(0.05f, 0.08f, 0.06f, 0.5f), a * b);
        // Scaling includes alpha and does not clamp, hence an alpha of 2.
        Near(new ColorRGBA(0.2f, 0.4f, 0.6f, 2f), a * 2f);
        Near(new ColorRGBA(0.2f, 0.4f, 0.6f, 2f), 2f * a);
        Near(new ColorRGBA(0.6f, 0.6f, 0.5f, 1.5f), a + b);
        Near(new ColorRGBA(-0.4f, -0.2f, 0.1f, 0.5f), a - b);
        Near(new ColorRGBA(0.3f, 0.3f, 0.25f, 0.75f), ColorRGBA.Lerp(a, b, 0.5f));
        // The fraction 3 is cut to 1, and the result must then be b exactly, without rounding
        // error.
        Assert.Equal(b, ColorRGBA.Lerp(a, b, 3f));
        // Runs on past b: red is 0.1 + 2 × 0.4 = 0.9 and alpha is 1 - 2 × 0.5 = 0.
        Near(new ColorRGBA(0.9f, 0.6f, 0.1f, 0f), ColorRGBA.LerpUnclamped(a, b, 2f));
        Assert.Equal(new ColorRGBA(0.1f, 0.2f, 0.3f, 0.25f), a.WithAlpha(0.25f));
        Assert.Equal(new Vec4(0.1f, 0.2f, 0.3f, 1f), a.ToVec4());
        Assert.Equal(a, ColorRGBA.FromVec4(a.ToVec4()));

        var same = new ColorRGBA(0.1f, 0.2f, 0.3f, 1f);
        Assert.True(a == same);
        Assert.False(a != same);
        Assert.True(a.Equals((object)same));
        Assert.Equal(a.GetHashCode(), same.GetHashCode());
        Assert.True(a != new ColorRGBA(0.1f, 0.2f, 0.3f, 0.9999999f)); // exact, no tolerance
        // A Vec4 holding the same four numbers is still not equal to the colour.
        Assert.False(a.Equals((object)a.ToVec4()));

        Assert.Equal("RGBA(0.100, 0.200, 0.300, 1.000)", a.ToString());
        Assert.Equal(new ColorRGBA(1f, 1f, 0f), ColorRGBA.Yellow);
        Assert.Equal(new ColorRGBA(0f, 0f, 0f, 0f), ColorRGBA.Clear);
    }
}
