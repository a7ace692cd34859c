using System.Globalization;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<string, float, double> ReferenceRows()
    {
        var rows = new TheoryData<string, float, double>();
        string path = Path.Combine(AppContext.BaseDirectory, "data", "easing.csv");
        foreach (string line in File.ReadLines(path).Skip(1))
        {
            if (line.Length == 0) continue;
            string[] cells = line.Split(',');
            rows.Add(cells[0], float.Parse(cells[1], CultureInfo.InvariantCulture), double.Parse(cells[2], CultureInfo.InvariantCulture));
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(ReferenceRows))]
    public void Ease_matches_the_reference_values(string ease, float t, double expected)
    {
        float value = Easing.Evaluate(Enum.Parse<Ease>(ease), t);
        Assert.True(Math.Abs(value - expected) <= 1e-6, $"{ease}({t}) = {value}, expected {expected}");
    }

    [Fact]
    public void Reference_file_covers_every_ease()
    {
        var named = ReferenceRows().Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(Enum.GetNames<Ease>().OrderBy(n => n), named.OrderBy(n => n));
    }

    public static TheoryData<Ease> Eases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(2, 1f)]
    [InlineData(10, 0.5f)]
    public void Punch_curve_swings_vibrato_times_and_rests_at_both_ends(int vibrato, float elasticity)
    {
        Assert.Equal(0f, Easing.Punch(0f, vibrato, elasticity));
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity));
        const int SAMPLES = 20_000;
        int peaks = 0;
        float min = 0f, max = 0f, before = 0f, last = 0f;
        for (int i = 1; i < SAMPLES; i++)
        {
            float p = Easing.Punch(i / (float)SAMPLES, vibrato, elasticity);
            if (last > before && last > p) peaks++;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
            before = last;
            last = p;
        }
        Assert.Equal(vibrato, peaks);
        Assert.InRange(max, 0.999f, 1f);
        if (elasticity == 0f) Assert.Equal(0f, min);
        else Assert.InRange(-min, elasticity * (1f - 1f / (2 * vibrato)) - 1e-3f, elasticity);
    }
}
