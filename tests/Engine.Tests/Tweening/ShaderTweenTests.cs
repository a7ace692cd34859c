/*
 * Checks tweens that move a float, vector or colour stored in a Material under one property name.
 * Start, Set and Read hide the three value types behind a single number, so one theory can run the
 * same steps for them. Worlds come from TweenWorld.Create, and time moves when a test calls Step
 * with a frame count and a frame length. The later tests cover killing by material, relative
 * loops, release of the material after the end, and reuse of pooled tweens without allocation.
 */
using Tests.Shared;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tweens of a material's named value: read and written by name, with the material as target.</summary>
public class ShaderTweenTests
{
    const string NAME = "_Value";

    public enum Kind
    {
        Float,
        Vector,
        Color,
    }

    // Starts the tween of one kind from 'from' (unset when null) to 'to', each value given as its x / r.
    static TweenHandle Start(TweenEngine engine, ShaderProperties m, Kind kind, float to, float duration) => kind switch
    {
        Kind.Float => engine.TweenFloat(m, NAME, to, duration),
        Kind.Vector => engine.TweenVector(m, NAME, new Vec4(to, 2 * to, 0, 1), duration),
        _ => engine.TweenColor(m, NAME, new ColorRGBA(to, 0, 0, 1), duration),
    };

    /// <summary>
    /// Writes the same shape that Start aims for: a vector's Y is twice its X, so the theory can
    /// tell whether the second component moves as well.
    /// </summary>
    static void Set(ShaderProperties m, Kind kind, float f)
    {
        if (kind == Kind.Float) m.SetFloat(NAME, f);
        else if (kind == Kind.Vector) m.SetVector(NAME, new Vec4(f, 2 * f, 0, 1));
        else m.SetColor(NAME, new ColorRGBA(f, 0, 0, 1));
    }

    static float Read(ShaderProperties m, Kind kind) => kind switch
    {
        Kind.Float => m.GetFloat(NAME),
        Kind.Vector => m.GetVector(NAME).X,
        _ => m.GetColor(NAME).r,
    };

    [Theory]
    [InlineData(Kind.Float, 0.2f)]
    [InlineData(Kind.Vector, 0.2f)]
    [InlineData(Kind.Color, 0.2f)]
    [InlineData(Kind.Float, null)] // never set: starts from zero
    [InlineData(Kind.Vector, null)]
    [InlineData(Kind.Color, null)]
    public void Moves_the_named_value_from_its_value_at_start_to_the_end(Kind kind, float? from)
    {
        using var t = TweenWorld.Create();
        var m = new Material();
        // 0.9 is a decoy, overwritten before the first step. Had the tween taken it as its start,
        // the halfway value would be 0.75 instead of 0.2 + 0.4 × 0.5 = 0.4.
        if (from is not null) Set(m, kind, 0.9f);
        var tween = Start(t.World.Tweens, m, kind, 0.6f, 1f).SetEase(Ease.Linear);
        float start = from ?? 0f;
        // The start is read when the tween starts, not when it is made.
        if (from is not null) Set(m, kind, start);

        t.World.Step(1, 0.5f);
        Assert.Equal(start + (0.6f - start) * 0.5f, Read(m, kind), 4);
        if (kind == Kind.Vector) Assert.Equal(2 * (start + (0.6f - start) * 0.5f), m.GetVector(NAME).Y, 4);

        t.World.Step(1, 0.5f);
        Assert.Equal(0.6f, Read(m, kind), 5);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_the_material_s_tweens_stops_it_and_leaves_the_others()
    {
        using var t = TweenWorld.Create();
        var a = new Material();
        var b = new Material();
        t.World.Tweens.TweenFloat(a, NAME, 1f, 1f).SetEase(Ease.Linear);
        t.World.Tweens.TweenFloat(b, NAME, 1f, 1f).SetEase(Ease.Linear);
        t.World.Step(1, 0.25f);

        // Kill returns how many tweens it stopped. Material a then stays at its quarter-way 0.25
        // while b runs on to 0.5.
        Assert.Equal(1, t.World.Tweens.Kill(a));
        Assert.True(t.World.Tweens.IsTweening(b));
        t.World.Step(1, 0.25f);
        Assert.Equal(0.25f, a.GetFloat(NAME), 4);
        Assert.Equal(0.5f, b.GetFloat(NAME), 4);
    }

    [Fact]
    public void Relative_and_incremental_loops_work_as_for_any_value()
    {
        using var t = TweenWorld.Create();
        var m = new Material();
        m.SetVector(NAME, new Vec4(1, 0, 0, 0));
        // The end is relative, so it adds 1 to Y, and each incremental loop begins where the last
        // one ended: three one-second loops carry Y from 0 to 3 while X stays 1.
        t.World.Tweens.TweenVector(m, NAME, new Vec4(0, 1, 0, 0), 1f).SetRelative().SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear);
        t.World.Step(3, 1f);
        Assert.Equal(new Vec4(1, 3, 0, 0), m.GetVector(NAME));
    }

    /// <summary>
    /// Kept out of line so that the local reference dies with this method's stack frame; inlined,
    /// it could keep the material reachable during the test's collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StartOnFreshMaterial(TweenEngine engine)
    {
        var m = new Material();
        engine.TweenColor(m, NAME, ColorRGBA.White, 0.5f);
        return new WeakReference(m);
    }

    [Fact]
    public void A_finished_tween_lets_go_of_its_material()
    {
        using var t = TweenWorld.Create();
        var material = StartOnFreshMaterial(t.World.Tweens);
        t.World.Step(3, 0.5f);
        // The second collection picks up objects that had to wait for their finalizers to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(material.IsAlive, "a pooled tween keeps its last material alive");
    }

    [Fact]
    public void Tweening_materials_again_and_again_allocates_nothing_once_the_pool_has_grown()
    {
        using var t = TweenWorld.Create();
        var materials = new Material[20];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material();

        void Round()
        {
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                t.World.Tweens.Kill(m);
                t.World.Tweens.TweenVector(m, NAME, new Vec4(0, i, 0, 0), 0.5f).SetEase(Ease.OutExpo);
                t.World.Tweens.TweenFloat(m, NAME, i, 0.5f);
                t.World.Tweens.TweenColor(m, NAME, ColorRGBA.White, 0.5f);
            }
            // Two frames of 0.3 s outlast the 0.5 s tweens, so a round ends with its 60 tweens
            // finished and the next round can reuse them.
            t.World.Step(2, 0.3f);
        }

        Assert.Equal(0, Allocations.OfSteadyRound(Round));
        Assert.Equal(0, t.World.Tweens.RunningCount);
    }
}
