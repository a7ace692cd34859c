/*
 * Holds Rng to exact sequences, and its ranges, shapes and shuffles to their statistics. The
 * sequence tests compare raw NextUInt draws against pinned numbers, or between generators that
 * share a seed or a restored state. The distribution tests draw thousands of samples and check
 * bounds, counts or averages. Their seeds are fixed, so a given implementation either passes or
 * fails consistently; a change in how draws are used can shift the samples and the pinned values.
 */
using Tests.Shared;

namespace Engine.Tests;

public class RngTests
{
    static uint[] Draw(Rng rng, int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++) values[i] = rng.NextUInt();
        return values;
    }

    [Fact]
    public void The_generator_is_xoshiro128_starstar_seeded_through_splitmix64()
    {
        // Published first outputs of xoshiro128** from the state 1, 2, 3, 4.
        var rng = new Rng(0) { State = new RngState(1UL | 2UL << 32, 3UL | 4UL << 32) };
        // The state packs four 32-bit words, low half first, so 1 | 2 << 32 holds the words 1 and
        // 2. The first output comes from the second word: 2 × 5 = 10, rotated left by 7 is 1280,
        // times 9 is 11520.
        Assert.Equal(new uint[] { 11520, 0, 5927040, 70819200 }, Draw(rng, 4));

        // Seed 42 pinned, so saved seeds keep replaying the same battles after any change here.
        Assert.Equal(new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 }, Draw(new Rng(42UL), 5));
    }

    [Fact]
    public void Same_seed_same_sequence_and_state_restores_it()
    {
        Assert.Equal(Draw(new Rng(1234), 100), Draw(new Rng(1234UL), 100));
        // A negative int seed is widened with its sign, so -1 has all 64 bits set and equals
        // ulong.MaxValue.
        Assert.Equal(Draw(new Rng(-1), 10), Draw(new Rng(ulong.MaxValue), 10));
        Assert.NotEqual(Draw(new Rng(1), 10), Draw(new Rng(2), 10));

        var rng = new Rng(99);
        rng.Range(0, 10);
        // Saved after one draw, so what gets restored is a point within the sequence and not just
        // the seed.
        var saved = rng.State;
        var first = Draw(rng, 50);
        rng.State = saved;
        Assert.Equal(first, Draw(rng, 50));

        rng.State = default; // the all-zero state would only ever give zeros
        // The setter, or the generator itself, must therefore get away from the zero state.
        Assert.Contains(Draw(rng, 8), v => v != 0);
    }

    [Fact]
    public void Fork_gives_a_repeatable_child_unlike_its_parent()
    {
        var a = new Rng(5);
        var b = new Rng(5);
        // Parents in equal states must fork equal children, and afterwards they must still agree
        // with each other.
        var childA = a.Fork();
        var childB = b.Fork();
        var sequence = Draw(childA, 20);
        Assert.Equal(sequence, Draw(childB, 20));
        Assert.Equal(Draw(a, 20), Draw(b, 20));
        // The child must not simply replay what its parent's seed produces.
        Assert.NotEqual(sequence, Draw(new Rng(5), 20));
        Assert.NotEqual(Draw(a, 20), Draw(childA, 20));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(7, 11)]
    [InlineData(-3, 3)]
    [InlineData(7, 8)]
    [InlineData(0, 100)]
    public void Int_range_excludes_its_max_and_hits_every_value_about_equally(int min, int max)
    {
        var rng = new Rng(3);
        var counts = new int[max - min];
        // An average of 2000 draws per value keeps chance small next to the allowed 10%: the
        // standard deviation of a count is at most about 45, against a margin of 200. The range 7
        // to 8 has a single value, which takes all the draws.
        int draws = 2000 * counts.Length;
        for (int i = 0; i < draws; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        foreach (int c in counts) Assert.InRange(c, 1800, 2200);
    }

    /// <summary>
    /// An empty or reversed range returns min instead of throwing, even with the extreme int
    /// values.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_gives_min_when_max_is_not_above_it(int min, int max) =>
        Assert.Equal(min, new Rng(1).Range(min, max));

    [Fact]
    public void Int_range_covers_the_widest_span()
    {
        var rng = new Rng(8);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The span is 2³² - 1, which does not fit in an int: max - min would wrap to -1 there
            // and look like an empty range.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0.2f, 0.4f)]
    [InlineData(-180f, 180f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(5f, 5f)]
    [InlineData(3f, -3f)]  // either order
    [InlineData(1e6f, 1e6f + 1f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        var rng = new Rng(11);
        // The arguments may come in either order, so the bounds are sorted before checking.
        float low = MathF.Min(min, max), high = MathF.Max(min, max);
        double sum = 0;
        const int DRAWS = 20000;
        for (int i = 0; i < DRAWS; i++)
        {
            float v = rng.Range(min, max);
            // Both ends are allowed. Near 1e6 neighbouring floats are 0.0625 apart, so rounding
            // can land on an end.
            Assert.InRange(v, low, high);
            sum += v;
        }
        // The mean should be the midpoint, give or take 2% of the span. The added 1e-3 leaves room
        // when the span is zero.
        Assert.Equal((low + high) / 2.0, sum / DRAWS, (high - low) * 0.02 + 1e-3);
    }

    [Fact]
    public void Value_is_in_0_to_1_inclusive_and_NextDouble_below_1()
    {
        var rng = new Rng(12);
        double sum = 0;
        bool high = false, low = false, heads = false, tails = false;
        for (int i = 0; i < 20000; i++)
        {
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            double d = rng.NextDouble();
            Assert.True(d >= 0.0 && d < 1.0, $"NextDouble gave {d}");
            // Each tail is a thousandth of the range, so 20000 draws should land in it about 20
            // times.
            high |= d > 0.999;
            low |= d < 0.001;
            if (rng.Bool) heads = true;
            else tails = true;
        }
        Assert.Equal(0.5, sum / 20000, 0.01);
        Assert.True(high && low && heads && tails);
    }

    [Fact]
    public void Points_and_rotations_are_uniform_in_their_shapes()
    {
        var rng = new Rng(13);
        const int N = 20000;
        double cubes = 0, squares = 0;
        Vec3 sumInside = default, sumOn = default, sumForward = default;
        for (int i = 0; i < N; i++)
        {
            var p = rng.InsideUnitSphere;
            Assert.True(p.Length() <= 1f, $"{p} is outside the ball");
            cubes += Math.Pow(p.Length(), 3);  // uniform in the ball: r³ is uniform on 0..1
            sumInside += p;

            var c = rng.InsideUnitCircle;
            Assert.True(c.Length() <= 1f, $"{c} is outside the disc");
            squares += c.LengthSquared();      // uniform in the disc: r² is uniform on 0..1

            var d = rng.OnUnitSphere;
            Assert.Equal(1f, d.Length(), 5);
            sumOn += d;

            var q = rng.Rotation;
            Assert.Equal(1f, q.Length(), 5);
            sumForward += QuatX.Forward(q);
        }
        // A uniform value on 0 to 1 averages 0.5. Points crowding the centre would pull the mean
        // below that, and points crowding the rim would push it above.
        Assert.Equal(0.5, cubes / N, 0.01);
        Assert.Equal(0.5, squares / N, 0.01);
        // Directions without a bias cancel out, so the average vector has to be close to zero.
        Assert.True((sumInside / N).Length() < 0.02f && (sumOn / N).Length() < 0.03f && (sumForward / N).Length() < 0.03f);
    }

    [Fact]
    public void Shuffle_permutes_in_place_the_same_way_for_the_same_seed()
    {
        var items = Enumerable.Range(0, 50).ToList();
        new Rng(21).Shuffle(items);
        // Sorting must give back 0 to 49, which shows that nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), items);

        var again = Enumerable.Range(0, 50).ToArray();
        new Rng(21).Shuffle(again);
        // A list and an array with the same seed must end up in the same order.
        Assert.Equal(items, again);

        var firstSlot = new int[3];
        var rng = new Rng(22);
        for (int i = 0; i < 3000; i++)
        {
            var three = new[] { 0, 1, 2 };
            // Built afresh in each round so that the shuffles start from the same order; otherwise
            // a bias could be hidden by earlier shuffles.
            rng.Shuffle(three);
            firstSlot[three[0]]++;
        }
        // Each value should come first in about 1000 of the 3000 rounds, with 10% allowed either
        // way.
        foreach (int c in firstSlot) Assert.InRange(c, 900, 1100);
        // An empty array must pass without an exception.
        rng.Shuffle(Array.Empty<int>());
    }

    [Fact]
    public void Draws_allocate_nothing()
    {
        var rng = new Rng(30);
        var list = new List<int> { 1, 2, 3, 4, 5 };
        // The list is created outside, so the measured work is the draws and the in-place shuffle.
        // A thousand repeats would make even a small allocation per call show up.
        void DrawAll()
        {
            for (int i = 0; i < 1000; i++)
            {
                rng.Range(0, 10);
                rng.Range(0f, 1f);
                _ = rng.InsideUnitSphere;
                _ = rng.OnUnitSphere;
                _ = rng.Rotation;
                rng.NextDouble();
                rng.Shuffle(list);
            }
        }
        Assert.Equal(0, Allocations.OfSteadyRound(DrawAll, warmUps: 1));
    }
}
