/*
 * Measures what particles add to a drawn frame by timing two arenas in turn: one with 12 copies of
 * each listed effect, one with only the ground and camera. A Replay component on each effect
 * restarts it on its own beat, so particles keep coming for as long as the world is stepped. The
 * difference between the two medians is scaled to 1000 particles. A last measurement runs the
 * gathering and sorting without drawing. Both arenas are stepped outside the timed part, so
 * simulation is not in the figures.
 */
using System.Diagnostics;
using Engine;
using Engine.Particles;
using Engine.Raylib;
using Engine.Rendering;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>Plays the particle systems of its node again every <see cref="period"/> frames, from frame <see cref="offset"/>.</summary>
sealed class Replay : Component
{
    public int period = 30;
    public int offset;
    ParticleSystem? system;

    protected internal override void Start() => system = GetComponent<ParticleSystem>();

    protected internal override void Update()
    {
        // With period 30 and offset 10 it plays at frames 20, 50, 80 and so on. The period must
        // not be zero. A node without a particle system is passed over.
        if ((World.Time.FrameCount + offset) % period == 0) system?.Play(true);
    }
}

/// <summary>
/// Drawing effects in a window (run it under Xvfb): a frame with every effect of the content folder
/// replayed over and over, against the same arena with none, and the drawing side's share of it.
/// </summary>
public sealed class EffectsSuite : ISuite
{
    public string Name => "effects";

    const int FRAMES = 60;
    const int WIDTH = 540, HEIGHT = 960;

    static readonly string[] effects =
    [
        "effects/unit-hit", "effects/surface-hit", "effects/death-puff", "effects/spawn-ring",
        "effects/castle-hit", "effects/muzzle-flash", "effects/barrel-burst",
    ];

    public void Run(Report report, string[] args)
    {
        if (!Display.IsAvailable(out string problem))
        {
            report.Note($"effects: no display ({problem}); run under xvfb-run");
            return;
        }
        var busy = new World(new WorldOptions { Seed = 5 });
        busy.Log.Sink = null;
        var busyCamera = Arena(busy, copies: 12);
        var empty = new World(new WorldOptions { Seed = 5 });
        empty.Log.Sink = null;
        var emptyCamera = Arena(empty, copies: 0);
        // Arena makes its own world current, and the empty one was built last, so the busy world
        // has to be put back before it is stepped.
        World.Current = busy;
        // The longest period is 39 frames, so 40 steps bring each effect's beat round at least
        // once before drawing starts.
        busy.Step(40);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(WIDTH, HEIGHT, "Turncoat effects bench");
        try
        {
            RL.SetTargetFPS(0);
            // Disposed at the end of the try block, before the window and its graphics context are
            // closed.
            using var drawer = new SceneDrawer(busy.Log);
            for (int i = 0; i < 10; i++)
            {
                Frame(busy, drawer, busyCamera);
                Frame(empty, drawer, emptyCamera);
            }
            var with = new double[FRAMES];
            var without = new double[FRAMES];
            long particles = 0;
            for (int i = 0; i < FRAMES; i++)
            {
                without[i] = Frame(empty, drawer, emptyCamera);
                with[i] = Frame(busy, drawer, busyCamera);
                // Read after the frame, so it counts the particles alive in the state just drawn;
                // the sum becomes a mean over the 60 frames.
                particles += busy.Particles.ParticleCount;
            }
            double a = Median(with), b = Median(without);
            double mean = particles / (double)FRAMES;
            report.Figure("effects.particles", mean, "particles");
            report.Figure("effects.frame", a, "ms");
            report.Figure("effects.empty_frame", b, "ms");
            // With 6 ms against 2 ms and 2000 particles on average this gives 4 / 2000 * 1000 = 2
            // ms.
            report.Figure("effects.per_1000_particles", (a - b) / mean * 1000.0, "ms");

            // The drawing side's own work: gathering, facing and sorting the particles into the batch.
            using var batch = new EffectBatch(busy.Log);
            var gather = new ParticleDrawer();
            double cpu = Measure.MedianMs(5, 30, () =>
            {
                gather.Draw(busy.Particles, busyCamera, batch);
                // Empties the batch without drawing it, so the next run starts afresh and no
                // drawing time enters the figure.
                batch.Clear();
            });
            report.Figure("effects.gather_sort", cpu, "ms");
            // The world is not stepped between the runs, so they all handle the same particles and
            // the count of the last one fits the median.
            report.Figure("effects.gather_sort_per_1000_particles", cpu / gather.LastCount * 1000.0, "ms");
        }
        finally
        {
            RL.CloseWindow();
            World.Current = null;
        }
    }

    static double Frame(World world, SceneDrawer drawer, Camera camera)
    {
        // The two worlds take turns, so the current one has to be switched before each step.
        World.Current = world;
        world.Step(1);
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        drawer.DrawView(camera, WIDTH, HEIGHT, Vec2.Zero);
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static double Median(double[] values)
    {
        // Sorts a copy, which leaves the caller's times in frame order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The game's view of a plain ground with <paramref name="copies"/> of every effect spread over it, each replayed on its own beat.</summary>
    static Camera Arena(World world, int copies)
    {
        // The templates below are instantiated without naming a world, so this one has to be
        // current first.
        World.Current = world;
        var cameraNode = new Node(world, "Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cameraNode.SetPositionAndRotation(new Vec3(0f, 24f, -20f), QuatX.Euler(new Vec3(48f, 0f, 0f)));
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 70f;

        var ground = new Node(world, "Ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane(60f, 60f);
        renderer.SharedMaterial = Material.Colored(ColorRGBA.FromHex("#E9E4D8"));
        renderer.CastShadows = false;

        var rng = new Random(7);
        for (int c = 0; c < copies; c++)
        {
            for (int e = 0; e < effects.Length; e++)
            {
                // A missing effect stops the run, since skipping it would quietly measure a
                // lighter load.
                var template = world.Content.LoadTemplate(effects[e]) ?? throw new InvalidOperationException($"no {effects[e]}");
                var at = new Vec3(rng.NextSingle() * 24f - 12f, 1f, rng.NextSingle() * 24f - 6f);
                var node = template.Instantiate(at, Quat.Identity);
                var replay = node.AddComponent<Replay>();
                // Periods run from 20 to 39 frames and offsets from 0 to one less than the period,
                // which spreads the restarts over many frames.
                replay.period = 20 + rng.Next(20);
                replay.offset = rng.Next(replay.period);
            }
        }
        return camera;
    }
}
