using System.Diagnostics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// The collision layer under a battle's load: unit capsules (kinematic trigger bodies, layer Stickman)
/// with detector spheres of radius 3 (layer StickmanDetector) wandering over an arena of constant
/// density; and sphere overlaps through the spatial hash against a test of every collider.
/// Options: --cell N (spatial hash cell size).
/// </summary>
public sealed class PhysicsSuite : ISuite
{
    const int STICKMAN = 8;
    const int DETECTOR = 9;
    const float DT = 0.02f;
    const float SPEED = 3.5f;
    const int ROUNDS = 3;

    public string Name => "physics";

    sealed class Arena
    {
        public World world = null!;
        public Node[] units = null!;
        public Vec3[] positions = null!;
        public float[] headings = null!;
        public float half;
        public Random rng = null!;

        public void Wander()
        {
            for (int i = 0; i < units.Length; i++)
            {
                headings[i] += (float)(rng.NextDouble() - 0.5) * 0.6f;
                var p = positions[i] + new Vec3(MathF.Sin(headings[i]), 0f, MathF.Cos(headings[i])) * (SPEED * DT);
                if (p.X < -half || p.X > half) headings[i] = -headings[i];
                if (p.Z < -half || p.Z > half) headings[i] = MathF.PI - headings[i];
                p = Vec3.Clamp(p, new Vec3(-half, 0f, -half), new Vec3(half, 0f, half));
                positions[i] = p;
                units[i].Position = p;
            }
        }

        public void Step()
        {
            Wander();
            world.Physics.Step(DT);
        }
    }

    static Arena Build(int count, float side, int seed, float? cellSize)
    {
        var world = new World(new WorldOptions { Seed = (ulong)seed });
        World.Current = world;
        if (cellSize is { } cs) world.Physics.CellSize = cs;
        world.Physics.Layers.Define(STICKMAN, "Stickman");
        world.Physics.Layers.Define(DETECTOR, "StickmanDetector");
        world.Physics.Layers.SetCollision(DETECTOR, DETECTOR, false);
        var rng = new Random(seed);
        var arena = new Arena
        {
            world = world,
            units = new Node[count],
            positions = new Vec3[count],
            headings = new float[count],
            half = side * 0.5f,
            rng = rng,
        };
        for (int i = 0; i < count; i++)
        {
            var p = new Vec3((float)(rng.NextDouble() - 0.5) * side, 0f, (float)(rng.NextDouble() - 0.5) * side);
            var unit = new Node(world, "Stickman", null) { Layer = STICKMAN, Position = p };
            var capsule = unit.AddComponent<CapsuleCollider>();
            capsule.radius = 0.5f;
            capsule.height = 2f;
            capsule.center = new Vec3(0f, 1f, 0f);
            capsule.isTrigger = true;
            unit.AddComponent<Rigidbody>().isKinematic = true;
            var detector = new Node(world, "Detector", unit) { Layer = DETECTOR };
            detector.LocalPosition = new Vec3(0f, 1f, 0f);
            var sphere = detector.AddComponent<SphereCollider>();
            sphere.radius = 3f;
            sphere.isTrigger = true;
            arena.units[i] = unit;
            arena.positions[i] = p;
            arena.headings[i] = (float)(rng.NextDouble() * Math.PI * 2);
        }
        for (int i = 0; i < 100; i++) arena.Step();
        return arena;
    }

    /// <summary>Median milliseconds of the physics step alone, the units wandering between steps.</summary>
    static double StepMs(Arena arena, int runs)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            arena.Wander();
            long t0 = Stopwatch.GetTimestamp();
            arena.world.Physics.Step(DT);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    public void Run(Report report, string[] args)
    {
        float? cellSize = null;
        int at = Array.IndexOf(args, "--cell");
        if (at >= 0 && at + 1 < args.Length) cellSize = float.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);

        var small = Build(1000, 60f, 1, cellSize);
        var big = Build(4000, 120f, 2, cellSize);
        // The machine may be shared: alternate the two arenas over a few rounds and keep each one's best median.
        double step1000 = double.MaxValue, step4000 = double.MaxValue;
        for (int round = 0; round < ROUNDS; round++)
        {
            World.Current = small.world;
            step1000 = Math.Min(step1000, StepMs(small, 300));
            World.Current = big.world;
            step4000 = Math.Min(step4000, StepMs(big, 150));
        }
        foreach (var a in new[] { small, big })
        {
            World.Current = a.world;
            Array.Clear(a.world.Physics.prof);
            a.world.Physics.evs = 0; a.world.Physics.sortTicks = 0;
            StepMs(a, 200);
            report.Note($"events per step {a.world.Physics.evs / 200.0:F1}, sort {a.world.Physics.sortTicks * 1000.0 / Stopwatch.Frequency / 200:F3} ms");
            report.Note("prof " + string.Join(" ", a.world.Physics.prof.Select(x => (x * 1000.0 / Stopwatch.Frequency / 200).ToString("F3"))));
        }
        report.Note($"pairs touching: {small.world.Physics.PairCount} with 1,000 + 1,000, {big.world.Physics.PairCount} with 4,000 + 4,000");
        report.Figure("physics.step.1000", step1000, "ms");
        report.Figure("physics.step.4000", step4000, "ms");
        report.Note($"ratio 4,000 / 1,000: {step4000 / step1000:F2} (bound 4.5)");

        // Allocation over steady steps, the wandering included (it must not allocate either).
        World.Current = small.world;
        for (int i = 0; i < 500; i++) small.Step();
        double alloc = Measure.AllocatedPerRun(500, small.Step);
        if (Environment.GetEnvironmentVariable("LONGALLOC") is not null)
        {
            for (int k = 0; k < 8; k++) report.Note($"alloc window {k}: {Measure.AllocatedPerRun(1000, small.Step):F2} B");
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) small.Wander();
            report.Note($"wander alone: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 500.0:F2} B");
        }
        report.Figure("physics.alloc", alloc, "B");

        // Sphere overlaps among the 2,000 colliders of the small arena, radius 3 as the detectors ask.
        var physics = small.world.Physics;
        var rng = new Random(9);
        const int QUERIES = 2000;
        var centres = new Vec3[QUERIES];
        for (int i = 0; i < QUERIES; i++) centres[i] = new Vec3((float)(rng.NextDouble() - 0.5) * 60f, 1f, (float)(rng.NextDouble() - 0.5) * 60f);
        var buffer = new Collider[256];
        long hashTotal = 0, bruteTotal = 0;
        void Hashed()
        {
            for (int i = 0; i < QUERIES; i++) hashTotal += physics.OverlapSphereNonAlloc(centres[i], 3f, buffer);
        }
        void Brute()
        {
            for (int i = 0; i < QUERIES; i++) bruteTotal += physics.OverlapSphereBruteForce(centres[i], 3f, buffer);
        }
        var hashTimes = new double[21];
        var bruteTimes = new double[21];
        for (int w = 0; w < 3; w++)
        {
            Hashed();
            Brute();
        }
        hashTotal = bruteTotal = 0;
        for (int r = 0; r < hashTimes.Length; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Hashed();
            hashTimes[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            Brute();
            bruteTimes[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (hashTotal != bruteTotal) throw new InvalidOperationException($"overlap results differ: {hashTotal} through the hash, {bruteTotal} testing every collider");
        Array.Sort(hashTimes);
        Array.Sort(bruteTimes);
        double hashUs = hashTimes[hashTimes.Length / 2] * 1000.0 / QUERIES;
        double bruteUs = bruteTimes[bruteTimes.Length / 2] * 1000.0 / QUERIES;
        report.Note($"overlap: {hashUs:F2} us through the hash, {bruteUs:F2} us testing all {physics.ColliderCount} colliders, {hashTotal / (double)(QUERIES * hashTimes.Length):F1} found per query");
        report.Figure("overlap.speedup", bruteUs / hashUs, "x");
        World.Current = null;
    }
}
