/*
 * Times the animation pass alone for 500 and then 2000 units that share one controller, with 20
 * turntables beside them. Each size gets a fresh world, made current before the nodes, which are
 * created here without naming a world. A local frame function changes the parameters of a slice of
 * the units and then advances the animation by 1/60 s. That same function is timed and, at 2000
 * units, measured for allocation.
 */
using Engine;
using Engine.Animation;

namespace Bench;

/// <summary>
/// Animators of a battle: units switching between idle, running and striking (a strike event each
/// second, cross-fades, a pose of one child node) plus turntables; the animation pass of one frame.
/// </summary>
public sealed class AnimationSuite : ISuite
{
    public string Name => "animation";

    sealed class Striker : Component
    {
        public int hits;

        void Hit() => hits++;
    }

    /// <summary>Turns one named child a little, as a pose clip would turn a bone.</summary>
    sealed class ArmSwing : IClipSampler
    {
        public void Sample(Animator animator, float time, float weight)
        {
            var arm = animator.FindNode("Arm");
            if (arm is null) return;
            var target = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.Sin(time * 6f) * 0.5f);
            // At full weight the target is written outright; below it the arm moves only part of
            // the way from the rotation it already has, so during a cross-fade the result depends
            // on what was written before.
            arm.LocalRotation = weight >= 1f ? target : Quat.Slerp(arm.LocalRotation, target, weight);
        }
    }

    static AnimatorController Unit()
    {
        // One sampler serves all the clips; it has no fields, so sharing it mixes nothing between
        // units.
        var swing = new ArmSwing();
        var c = new AnimatorController("unit");
        c.AddBool("Running");
        c.AddBool("Attacking");
        c.AddInt("DanceID");
        c.AddTrigger("Dance");
        c.AddTrigger("Defeat");
        var idle = c.AddState("Idle", new AnimationClip("bench/idle", 2f, true, swing));
        var run = c.AddState("Run", new AnimationClip("bench/run", 0.6f, true, swing));
        // The event holds the name of Striker's method as text, so the two have to be renamed
        // together.
        var attack = c.AddState("Attack", new AnimationClip("bench/attack", 1f, true, swing, new AnimationEvent(0.5f, "Hit")));
        var defeat = c.AddState("Defeat", new AnimationClip("bench/defeat", 1f, false, swing));
        // Run and Attack have no transition between them: a unit going from one to the other fades
        // through Idle.
        idle.AddTransition(run, 0.1f).If("Running");
        idle.AddTransition(attack, 0.1f).If("Attacking");
        run.AddTransition(idle, 0.1f).IfNot("Running");
        attack.AddTransition(idle, 0.1f).IfNot("Attacking");
        c.AddAnyStateTransition(defeat, 0.2f).If("Defeat");
        for (int i = 0; i < 5; i++)
        {
            var dance = c.AddState("Dance" + i, new AnimationClip("bench/dance" + i, 1.5f, true, swing));
            c.AddAnyStateTransition(dance, 0.2f).If("Dance").Equal("DanceID", i);
        }
        return c;
    }

    public void Run(Report report, string[] args)
    {
        foreach (int n in new[] { 500, 2000 })
        {
            var world = new World();
            World.Current = world;
            var controller = Unit();
            var units = new Animator[n];
            for (int i = 0; i < n; i++)
            {
                var node = new Node("Unit" + i);
                _ = new Node("Arm", node);
                node.AddComponent<Striker>();
                var a = node.AddComponent<Animator>();
                a.controller = controller;
                units[i] = a;
            }
            for (int i = 0; i < 20; i++)
            {
                var table = new Node("Table" + i).AddComponent<Animator>();
                table.controller = AnimatorController.CreateTurntable(0.04f);
            }

            int frame = 0;
            int running = AnimatorParameterId("Running"), attacking = AnimatorParameterId("Attacking");
            void Frame()
            {
                // A unit changes what it does every couple of seconds, staggered over the crowd.
                for (int i = frame % 120; i < n; i += 120)
                {
                    var a = units[i];
                    // Each unit is visited once in 120 frames and moves on one phase each time.
                    // Unit 5 gets (0 + 5) % 3 = 2, striking, at frame 5; 0, idle, at frame 125;
                    // and 1, running, at frame 245.
                    int phase = (frame / 120 + i) % 3;
                    a.SetBool(running, phase == 1);
                    a.SetBool(attacking, phase == 2);
                }
                world.Animation.Update(1f / 60f);
                frame++;
            }

            double ms = Measure.MedianMs(3000, 2000, Frame);
            // Milliseconds times 1000 gives microseconds, for the whole pass and not per unit.
            report.Figure($"animation.frame.{n}", ms * 1000.0, "us");
            if (n == 2000) report.Figure("animation.alloc", Measure.AllocatedPerRun(1000, Frame), "B");
            World.Current = null;
        }
    }

    static int AnimatorParameterId(string name) => Animator.StringToHash(name);
}
