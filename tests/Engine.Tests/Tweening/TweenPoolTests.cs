using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tweens are pooled; a pooled tween must not keep what it last moved alive.</summary>
public class TweenPoolTests
{
    sealed class Box
    {
        public float x;
    }

    // Starts a tween (alone or inside a sequence) on a box that only the tween knows of.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Start(TweenEngine engine, bool inSequence)
    {
        var box = new Box();
        var tween = engine.To(() => box.x, v => box.x = v, 1f, 0.5f).SetTarget(box).OnComplete(() => box.x = 2f);
        if (inSequence) engine.Sequence().Append(tween);
        return new WeakReference(box);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_tween_lets_go_of_its_target_and_callbacks(bool inSequence)
    {
        using var t = TweenWorld.Create();
        var box = Start(t.World.Tweens, inSequence);
        t.World.Step(3, 0.5f);
        Assert.Equal(0, t.World.Tweens.RunningCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(box.IsAlive, "a pooled tween keeps its last target alive");
    }
}
