/*
 * Pins down the arithmetic of HSVColor, a four-float colour whose hue is counted in turns, so 1/3
 * is green. The tests go from construction and conversion through normalising, named values,
 * operators, equality, hashing and text to Lerp, Slerp and InverseSlerp. They share no state apart
 * from the current culture, which one test changes and puts back. Comparisons without a digit
 * count are exact on purpose; the two Near helpers allow for rounding where a result passes
 * through several float steps.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Effects;

public class HSVColorTests
{
    /// <summary>
    /// The digits are decimal places. The type of the fifth argument, HSVColor or ColorRGBA,
    /// selects the overload.
    /// </summary>
    static void Near(float h, float s, float v, float a, HSVColor actual, int digits = 5)
    {
        Assert.Equal(h, actual.h, digits);
        Assert.Equal(s, actual.s, digits);
        Assert.Equal(v, actual.v, digits);
        Assert.Equal(a, actual.a, digits);
    }

    static void Near(float r, float g, float b, float a, ColorRGBA actual, int digits = 5)
    {
        Assert.Equal(r, actual.r, digits);
        Assert.Equal(g, actual.g, digits);
        Assert.Equal(b, actual.b, digits);
        Assert.Equal(a, actual.a, digits);
    }

    [Fact]
    public void Constructors_keep_what_they_are_given()
    {
        // Leaving out alpha gives 1.
        Assert.Equal(new HSVColor(0.25f, 0.5f, 0.75f, 1f), new HSVColor(0.25f, 0.5f, 0.75f));
        // Out-of-range fields must survive construction and the Vec4 conversions, as arithmetic
        // and extrapolation produce them. Clamping belongs to normalising.
        var raw = new HSVColor(-2.5f, 1.5f, -0.25f, 3f);
        Assert.Equal((-2.5f, 1.5f, -0.25f, 3f), (raw.h, raw.s, raw.v, raw.a));

        HSVColor fromVector = new Vec4(1.5f, -1f, 2f, 0.25f);
        Assert.Equal(new HSVColor(1.5f, -1f, 2f, 0.25f), fromVector);
        Vec4 back = fromVector;
        Assert.Equal(new Vec4(1.5f, -1f, 2f, 0.25f), back);
    }

    /// <summary>
    /// The first four numbers are the RGBA input, the last four the expected HSVA. In the last case
    /// the spread is 0.0009, too small for a hue, yet saturation is still spread / largest = 0.0009
    /// / 0.5009, about 0.0018.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0.5f, 1f)] // grey: no hue
    [InlineData(0f, 0f, 0f, 0.5f, 0f, 0f, 0f, 0.5f)] // black: no division by zero
    [InlineData(2f, -1f, 0f, 1.5f, 0f, 1f, 1f, 1f)] // channels clamped first: like (1, 0, 0, 1)
    [InlineData(0.5f, 0.5009f, 0.5f, 1f, 0f, 0.0009f / 0.5009f, 0.5009f, 1f)] // spread under 0.001: hue 0, saturation kept
    public void Exact_conversions_from_rgb(float r, float g, float b, float alpha, float h, float s, float v, float a)
    {
        var c = new HSVColor(new ColorRGBA(r, g, b, alpha));
        Assert.Equal(h, c.h);
        Assert.Equal(s, c.s, 6);
        Assert.Equal(v, c.v);
        Assert.Equal(a, c.a);
        Assert.Equal(c, (HSVColor)new ColorRGBA(r, g, b, alpha));
    }

    /// <summary>
    /// The largest channel sets the base (red 0, green 1/3, blue 2/3) and the other two shift it by
    /// up to 1/6. For (0.2, 0.4, 0.6) blue leads with a spread of 0.4, so the hue is 2/3 + (0.2 -
    /// 0.4) / 0.4 / 6 = 7/12.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f / 3f)]
    [InlineData(0f, 0f, 1f, 2f / 3f)]
    [InlineData(1f, 0f, 1f, -1f / 6f)] // red largest and blue above green: negative, not wrapped
    [InlineData(1f, 0.5f, 0f, 1f / 12f)]
    [InlineData(0.2f, 0.4f, 0.6f, 7f / 12f)]
    [InlineData(0.6f, 0.9f, 0.3f, 0.25f)]
    [InlineData(0.5f, 0.502f, 0.5f, 1f / 3f)] // spread over 0.001: a hue
    public void Hue_comes_from_the_largest_channel(float r, float g, float b, float hue)
    {
        Assert.Equal(hue, new HSVColor(new ColorRGBA(r, g, b)).h, 5);
    }

    [Fact]
    public void Magenta_from_rgb_is_exactly_minus_a_sixth()
    {
        var c = new HSVColor(new ColorRGBA(1f, 0f, 1f, 1f));
        // The quotient is worked out in float from a variable, so that it can be compared with the
        // converted hue without a tolerance.
        float sixth = -1f;
        sixth /= 6f;
        Assert.Equal(sixth, c.h);
        Assert.Equal((1f, 1f), (c.s, c.v));
        // Wrapping happens only on normalising: -1/6 + 1 = 5/6.
        Assert.Equal(5f / 6f, c.normalized.h, 6);
    }

    [Fact]
    public void A_nearly_grey_colour_gets_hue_zero_and_its_small_saturation()
    {
        // The spread of 0.0005 lies under the 0.001 limit for a hue. Keeping the inputs in
        // variables lets the expected saturation go through the same float subtraction and
        // division, so an exact comparison holds.
        float r = 0.5005f, rest = 0.5f;
        var c = new HSVColor(new ColorRGBA(r, rest, rest));
        Assert.Equal(0f, c.h);
        Assert.Equal((r - rest) / r, c.s);
        Assert.Equal(r, c.v);
    }

    /// <summary>
    /// The result lies from 0 up to but not including 1: a hue of 1 becomes 0, and -1.25 gains two
    /// turns to become 0.75.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-1.25f, 0.75f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Normalising_wraps_the_hue_into_one_turn(float hue, float wrapped)
    {
        // Saturation, value and alpha lie outside 0 to 1 and are expected clamped, while the hue
        // is wrapped.
        var c = new HSVColor(hue, 1.5f, -0.5f, 2f);
        var expected = new HSVColor(wrapped, 1f, 0f, 1f);
        Assert.Equal(expected, c.normalized);
        Assert.Equal(expected, HSVColor.Normalize(c));
        Assert.Equal(new HSVColor(hue, 1.5f, -0.5f, 2f), c); // the copies leave it alone
        // The instance method changes the colour in place, so it has to come after the check that
        // the two copying forms did not.
        c.Normalize();
        Assert.Equal(expected, c);
    }

    /// <summary>
    /// Thirds have no exact float, so the hues of green, blue and magenta are compared by bit
    /// pattern; a tolerance would hide a constant that is a step or two off.
    /// </summary>
    [Fact]
    public void Named_colours_bit_for_bit()
    {
        Assert.Equal(new HSVColor(0f, 0f, 0f, 1f), HSVColor.black);
        Assert.Equal(new HSVColor(0f, 0f, 1f, 1f), HSVColor.white);
        Assert.Equal(new HSVColor(0f, 1f, 1f, 1f), HSVColor.red);
        Assert.Equal(new HSVColor(0.5f, 1f, 1f, 1f), HSVColor.cyan);
        Assert.Equal(new HSVColor(0f, 0f, 0.5f, 1f), HSVColor.gray);
        Assert.Equal(HSVColor.gray, HSVColor.grey);

        Assert.Equal(0x3EAAAAAB, BitConverter.SingleToInt32Bits(HSVColor.green.h)); // nearest float to 1/3
        Assert.Equal(0x3F2AAAAB, BitConverter.SingleToInt32Bits(HSVColor.blue.h)); // nearest float to 2/3
        Assert.Equal(unchecked((int)0xBE2AAAAD), BitConverter.SingleToInt32Bits(HSVColor.magenta.h)); // nearest to -0.1666667, two steps from -1/6 (0xBE2AAAAB)
        Assert.Equal((1f, 1f, 1f), (HSVColor.magenta.s, HSVColor.magenta.v, HSVColor.magenta.a));
    }

    [Fact]
    public void Red_equals_rgb_red_but_magenta_misses_the_computed_hue_in_the_last_bits()
    {
        // Equals(object) converts an RGB colour before comparing. Red's fields come out exact;
        // magenta's stored hue differs from the computed -1/6 by two float steps, and equality has
        // no tolerance.
        Assert.True(HSVColor.red.Equals((object)new ColorRGBA(1f, 0f, 0f, 1f)));
        Assert.False(HSVColor.magenta.Equals((object)new ColorRGBA(1f, 0f, 1f, 1f)));
        Assert.NotEqual(HSVColor.magenta, (HSVColor)new ColorRGBA(1f, 0f, 1f, 1f));
    }

    [Fact]
    public void To_rgb_normalises_first_and_picks_the_sector()
    {
        Near(0f, 1f, 1f, 1f, HSVColor.ToColor(HSVColor.cyan));
        Near(1f, 0f, 1f, 1f, HSVColor.ToColor(HSVColor.magenta)); // hue 0.8333333: sector 5
        Near(0.5f, 0.5f, 0.5f, 1f, HSVColor.ToColor(HSVColor.gray));
        Near(1f, 0f, 0f, 1f, (ColorRGBA)HSVColor.red);
        Near(1f, 1f, 0f, 1f, HSVColor.ToColor(new HSVColor(1f / 6f, 1f, 1f)));
        Near(0f, 1f, 0f, 1f, HSVColor.ToColor(new HSVColor(-2f / 3f, 1f, 1f))); // wraps to green
        Near(1f, 0f, 0f, 1f, HSVColor.ToColor(new HSVColor(0f, 2f, 3f, 4f))); // clamped
        // NaN passes through wrapping and belongs to no sixth of the circle. What remains is v *
        // (1 - s) = 1 * (1 - 0.5) = 0.5 in each colour channel, with alpha kept.
        Near(0.5f, 0.5f, 0.5f, 0.25f, HSVColor.ToColor(new HSVColor(float.NaN, 0.5f, 1f, 0.25f))); // no sector: grey of m
    }

    /// <summary>
    /// The first case has red largest and blue above green, so its hue is about -0.042 on the way
    /// and must be wrapped before the way back. The third shows that zero alpha does not wipe out
    /// the colour.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.1f, 0.3f, 0.7f)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(0.1f, 0.8f, 0.45f, 0f)]
    [InlineData(1f, 0f, 1f, 0.5f)]
    public void Rgb_survives_a_round_trip(float r, float g, float b, float a)
    {
        Near(r, g, b, a, HSVColor.ToColor(new HSVColor(new ColorRGBA(r, g, b, a))));
    }

    [Fact]
    public void Arithmetic_works_on_all_four_fields_unclamped()
    {
        // The fields are sums of halves and quarters, which floats hold exactly, so the results
        // can be compared without tolerance. Hue is treated like the other fields: 0.75 + 0.5
        // stays 1.25.
        var x = new HSVColor(0.75f, 0.5f, 1f, 1f);
        var y = new HSVColor(0.5f, 0.75f, 0.25f, 0.5f);
        Assert.Equal(new HSVColor(1.25f, 1.25f, 1.25f, 1.5f), x + y);
        Assert.Equal(new HSVColor(0.25f, -0.25f, 0.75f, 0.5f), x - y);
        Assert.Equal(new HSVColor(0.375f, 0.375f, 0.25f, 0.5f), x * y);
        Assert.Equal(new HSVColor(1.5f, 1f, 2f, 2f), x * 2f);
        Assert.Equal(new HSVColor(0.375f, 0.25f, 0.5f, 0.5f), x / 2f);
    }

    /// <summary>
    /// Plain float division would give infinities or NaN here; the operator returns zeros instead,
    /// alpha included.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Dividing_by_zero_or_nan_gives_all_zeros(float divisor)
    {
        Assert.Equal(new HSVColor(0f, 0f, 0f, 0f), new HSVColor(0.5f, 1f, 1f, 1f) / divisor);
    }

    [Fact]
    public void Equality_is_exact_and_typed()
    {
        var c = new HSVColor(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.True(c == new HSVColor(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.True(c != new HSVColor(0.1f, 0.2f, 0.3f, 0.40001f));
        Assert.True(c.Equals((object)new HSVColor(0.1f, 0.2f, 0.3f, 0.4f)));
        // A boxed Vec4 is compared field by field with the colour, while an unrelated type or null
        // is simply unequal.
        Assert.True(c.Equals((object)new Vec4(0.1f, 0.2f, 0.3f, 0.4f)));
        Assert.False(c.Equals((object)new Vec4(0.1f, 0.2f, 0.3f, 0.5f)));
        Assert.False(c.Equals((object)"HSVA"));
        Assert.False(c.Equals(null));

        // A colour with a NaN field does not equal its own copy, through == or Equals.
        // float.Equals treats two NaNs as equal, so comparing the fields with it would break this.
        var nan = new HSVColor(float.NaN, 0f, 0f, 1f);
        var same = nan;
        Assert.False(nan == same);
        Assert.False(nan.Equals(same));
    }

    [Fact]
    public void Signed_zeros_compare_equal_and_hash_alike()
    {
        var plus = new HSVColor(0f, 0f, 0.5f, 0f);
        // Equal values must have equal hashes, but -0f and 0f differ in their sign bit. A hash
        // built from bit patterns therefore has to treat both zeros alike.
        var minus = new HSVColor(-0f, -0f, 0.5f, -0f);
        Assert.True(plus == minus);
        Assert.Equal(plus.GetHashCode(), minus.GetHashCode());
    }

    [Fact]
    public void The_hash_mixes_the_bit_patterns_with_shifts()
    {
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        var c = new HSVColor(0.5f, 1f, -0.25f, -3f); // negative fields: the right shifts keep the sign
        // The shifts differ by field, so equal numbers in different fields do not simply cancel
        // out under XOR. Bits returns a signed int, hence >> fills with the sign bit.
        int expected = Bits(0.5f) ^ (Bits(1f) << 2) ^ (Bits(-0.25f) >> 2) ^ (Bits(-3f) >> 1);
        Assert.Equal(expected, c.GetHashCode());
        // Guards the sample itself: with a non-negative value the test could not tell a signed
        // shift from an unsigned one.
        Assert.True(Bits(-0.25f) >> 2 < 0);
    }

    [Fact]
    public void Text_has_three_decimals_in_the_current_culture()
    {
        Assert.Equal("HSVA(0.500, 1.000, 1.000,1.000)", HSVColor.cyan.ToString());
        Assert.Equal("HSVA(-0.167, 0.333, 0.000,0.125)", new HSVColor(-1f / 6f, 1f / 3f, 0f, 0.125f).ToString());

        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is needed to change its separator.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("HSVA(0,500, 1,000, 1,000,1,000)", HSVColor.cyan.ToString());
        }
        finally
        {
            // The culture outlives the assertion, so it is put back even when that fails; code
            // running later in the same context would otherwise print commas.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The angle is the hue times 360 as it stands: -1/6 gives -60 and 1.5 turns give 540.
    /// </summary>
    [Fact]
    public void Hue_angle_is_in_degrees_and_not_wrapped()
    {
        Assert.Equal(120f, HSVColor.green.HueAngle, 4);
        Assert.Equal(-60f, HSVColor.magenta.HueAngle, 4);
        Assert.Equal(540f, new HSVColor(1.5f, 1f, 1f).HueAngle);
    }

    [Fact]
    public void Lerp_is_field_by_field_without_clamping_or_wrapping()
    {
        var start = new HSVColor(0.9f, 0.2f, 0.4f, 1f);
        var end = new HSVColor(0.1f, 0.6f, 0.8f, 0f);
        Near(0.5f, 0.4f, 0.6f, 0.5f, HSVColor.Lerp(start, end, 0.5f));
        // At 2 the line runs on past the end: hue 0.9 - 0.8 * 2 = -0.7, value 0.4 + 0.4 * 2 = 1.2
        // and alpha 1 - 2 = -1.
        Near(-0.7f, 1f, 1.2f, -1f, HSVColor.Lerp(start, end, 2f));
        Assert.Equal(start, HSVColor.Lerp(start, end, 0f));
    }

    /// <summary>
    /// From 0.95 to 0.05 the short way would cross red at 0. The hue runs back through 0.5 instead,
    /// so the midpoint is cyan.
    /// </summary>
    [Fact]
    public void Slerp_moves_the_hue_straight_from_start_to_end()
    {
        var start = new HSVColor(0.95f, 1f, 1f, 1f);
        var end = new HSVColor(0.05f, 1f, 1f, 1f);
        Near(0.5f, 1f, 1f, 1f, HSVColor.Slerp(start, end, 0.5f));
        Near(0.05f, 1f, 1f, 1f, HSVColor.Slerp(start, end, 1f));
    }

    /// <summary>
    /// Black has no hue or saturation of its own, and blending its zeros in would tint the result.
    /// Only value and alpha are mixed, so half way between black and red the value is 0.5.
    /// </summary>
    [Fact]
    public void Slerp_takes_hue_and_saturation_from_the_end_that_is_not_black()
    {
        Assert.Equal(new HSVColor(0f, 1f, 0.5f, 1f), HSVColor.Slerp(HSVColor.black, HSVColor.red, 0.5f));
        // Copied as they are, without clamping.
        var vivid = new HSVColor(1.25f, 1.5f, 1f, 1f);
        Near(1.25f, 1.5f, 0.5f, 1f, HSVColor.Slerp(HSVColor.black, vivid, 0.5f));
        Near(1.25f, 1.5f, 0.5f, 1f, HSVColor.Slerp(vivid, HSVColor.black, 0.5f));
    }

    /// <summary>
    /// A colour without saturation has a meaningless hue, here 0.9, which must not show. Saturation
    /// still moves: 0 to 1 at 0.25 gives 0.25, and in the other direction 0.75.
    /// </summary>
    [Fact]
    public void Slerp_takes_the_hue_of_the_end_that_is_not_grey_and_still_blends_saturation()
    {
        var grey = new HSVColor(0.9f, 0f, 1f, 1f);
        var blue = new HSVColor(2f / 3f, 1f, 1f, 1f);
        Near(2f / 3f, 0.25f, 1f, 1f, HSVColor.Slerp(grey, blue, 0.25f));
        Near(2f / 3f, 0.75f, 1f, 1f, HSVColor.Slerp(blue, grey, 0.25f));
    }

    [Theory]
    [InlineData(0.1f, 0.3f, 0.5f)] // 0.1 + 0.2 * 2
    [InlineData(0.6f, 0.9f, 0.2f)] // 1.2 wrapped
    [InlineData(0.4f, 0.1f, 0.8f)] // -0.2 wrapped
    public void Slerp_extrapolates_the_hue_wrapped_and_clamps_the_rest(float fromHue, float toHue, float hueAtTwo)
    {
        var start = new HSVColor(fromHue, 0.2f, 0.5f, 0.5f);
        var end = new HSVColor(toHue, 0.8f, 0.9f, 1f);
        // Saturation would reach 0.2 + 0.6 * 2 = 1.4, value 1.3 and alpha 1.5, so all three stop
        // at 1.
        Near(hueAtTwo, 1f, 1f, 1f, HSVColor.Slerp(start, end, 2f));
        var before = HSVColor.Slerp(start, end, -1f);
        // At -1 saturation would be -0.4 and stops at 0; alpha lands on 0, and value on 0.5 - 0.4
        // = 0.1, rounded here because of float error.
        Assert.Equal((0f, 0.1f, 0f), (before.s, MathF.Round(before.v, 5), before.a));
    }

    /// <summary>
    /// The result is (current - start) / (end - start): (0.3 - 0.2) / 0.4 = 0.25. Hues are wrapped
    /// first, so 0.5 and 1.5 coincide, and a span that small gives 0 instead of a division.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 0.6f, 0.25f)]
    [InlineData(0.5f, 0.8f, 0.2f, 0.5f)] // span -0.6, part -0.3
    [InlineData(0.9f, 0.2f, 0.6f, 1.75f)] // not clamped
    [InlineData(0.4f, 0.3f, 0.30005f, 0f)] // span under 0.0001
    [InlineData(0.4f, 0.5f, 1.5f, 0f)] // a whole turn apart is no span
    public void Inverse_slerp_places_the_hue_between_start_and_end(float current, float start, float end, float expected)
    {
        // Saturation, value and alpha differ between the three colours to show that they do not
        // influence the result while saturation and value are not negative.
        float result = HSVColor.InverseSlerp(new HSVColor(current, 0.5f, 0.5f, 0f), new HSVColor(start, 1f, 1f), new HSVColor(end, 0f, 0.2f, 7f));
        Assert.Equal(expected, result, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Inverse_slerp_of_a_negative_saturation_or_value_is_nan(int which)
    {
        // Left as they are these give (0.3 - 0.2) / 0.4 = 0.25, so NaN can only come from the
        // spoiled field. The parameter picks current, start or end.
        var colours = new[] { new HSVColor(0.3f, 1f, 1f), new HSVColor(0.2f, 1f, 1f), new HSVColor(0.6f, 1f, 1f) };
        var bad = colours.ToArray();
        bad[which].s = -0.01f;
        Assert.True(float.IsNaN(HSVColor.InverseSlerp(bad[0], bad[1], bad[2])));
        // A new copy drops the negative saturation, leaving the negative value as the only cause.
        bad = colours.ToArray();
        bad[which].v = -0.01f;
        Assert.True(float.IsNaN(HSVColor.InverseSlerp(bad[0], bad[1], bad[2])));
    }
}
