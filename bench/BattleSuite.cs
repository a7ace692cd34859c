using System.Diagnostics;
using BrioTemplate;
using Engine;
using Engine.Content;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// A whole battle with nobody at the controls, kept at a number of live stickmen: the shipped game
/// scene (managers, effects, interface) playing a stress arena built from the shipped castle and
/// unit templates. The arena is a grid of castles of four team numbers, each castle's units walking
/// to the castle east of it (west from the last column), so the fighting spreads over the whole
/// ground; it grows with the number of units so each has the room it has in a real level (about 72
/// square units; the shipped levels give each live unit 70 to 130). Castles never fall. Units that
/// die or storm a castle are made again every half second at the castles' spawn rings. Each size
/// settles for twenty seconds of play (the fighting spreads, and the physics and particle buffers grow
/// to their steady size) before it is measured.
/// Figures: battle.N (ms of simulation per frame at N live units, 1/60 s frames) and battle.alloc
/// (bytes allocated per frame at 500 units, frames without spawns only).
/// Options: --frames F (measured frames per size, default 600), --sizes A,B,... (default 250,500,1000).
/// </summary>
public sealed class BattleSuite : ISuite
{
    const float FRAME = 1f / 60f;
    const float CELL = 24f;
    const float AREA_PER_UNIT = 72f;
    const int REFILL_EVERY = 30;
    const int ALLOC_SIZE = 500;
    const int SETTLE = 1200;

    /// <summary>Lives of every castle, given back at each refill: castles never fall.</summary>
    const int LIVES = 900;

    public string Name => "battle";

    public void Run(Report report, string[] args)
    {
        int frames = 600;
        int[] sizes = [250, 500, 1000];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        }
        // The first arena warms the JIT for the rest.
        using (var warm = new Arena(250, seed: 99)) warm.Steps(300);

        double alloc = double.NaN;
        foreach (int n in sizes)
        {
            using var arena = new Arena(n, seed: 7);
            arena.Steps(SETTLE); // the first waves meet, the fighting settles and the buffers have grown
            var (ms, spawnFree, allocated, live, fights) = arena.Measure(frames);
            report.Note($"battle.{n}: {arena.Castles} castles on {arena.Side:0} x {arena.Side:0} ({arena.Side * arena.Side / n:0} square units a unit), {arena.Triangles} navmesh triangles; "
                + $"{live:0} live units on average ({arena.WalkingSum * 60.0 / frames:0} walking), {fights} died or stormed in {frames} frames");
            report.Figure($"battle.{n}", ms, "ms");
            if (n == ALLOC_SIZE) alloc = allocated / Math.Max(1, spawnFree);
        }
        if (!double.IsNaN(alloc)) report.Figure("battle.alloc", alloc, "B");
    }

    sealed class Arena : IDisposable
    {
        readonly World world;
        readonly LevelContainer level;
        readonly List<(Spawner spawner, Node point)> spawners = new();
        readonly Template stickman;
        readonly Template brute;
        readonly int target;
        readonly Random rng;
        int refillTimer;

        public int Castles => spawners.Count;
        public float Side { get; }
        public int Triangles => world.Navigation.Mesh.TriangleCount;

        public Arena(int units, int seed)
        {
            target = units;
            rng = new Random(seed);
            GameReset.ClearInstances();
            world = new World(new WorldOptions { Seed = (ulong)seed });
            world.Log.Sink = null;
            World.Current = world;
            SceneContent.Install(world);
            world.Scenes.LoadSceneNow(world.Scenes.IndexOf("game"));
            var content = world.Content;
            stickman = content.LoadTemplate("templates/stickman")!;
            brute = content.LoadTemplate("templates/stickman-brute")!;

            int k = Math.Max(2, (int)MathF.Round(MathF.Sqrt(units * AREA_PER_UNIT) / CELL));
            Side = k * CELL;
            level = Build(k);
            LevelManager.instance!.level = level; // the arena placed in the scene: used as it is
            world.Frame(FRAME);
            LevelManager.instance.StartGame();
            foreach (var entry in level.goals) entry.stickmanBase!.Spawner!.StopSpawning(); // the bench keeps the numbers itself

            // The battle begins everywhere at once: the units stand spread over the ground.
            for (int i = 0; i < units; i++)
            {
                var (spawner, _) = spawners[rng.Next(spawners.Count)];
                var p = new Vec3((float)(rng.NextDouble() - 0.5) * (Side - 4f), 0f, (float)(rng.NextDouble() - 0.5) * (Side - 4f));
                var hit = world.Navigation.NearestPoint(p, 10f);
                Spawn(spawner, hit.Found ? hit.Position : p);
            }
        }

        LevelContainer Build(int k)
        {
            var root = new Node("Stress Arena");
            root.SetActive(false);
            var container = root.AddComponent<LevelContainer>();
            root.AddComponent<NavMeshSurface>().agentRadius = 0.4f;
            var ground = new Node("Ground", root) { Layer = BattleLayers.Index(world, BattleLayers.GROUND) };
            ground.LocalPosition = new Vec3(0f, -0.5f, 0f);
            ground.LocalScale = new Vec3(Side, 1f, Side);
            ground.AddComponent<BoxCollider>();
            container.stickmanParent = new Node("Stickmen", root);
            container.rotatePoint = new Node("Turntable", root);
            container.rotatePoint.AddComponent<Engine.Animation.Animator>();
            foreach (var name in new[] { "PlayerPos", "StaticPlayerPos" })
            {
                var place = new Node(name, root) { LocalPosition = new Vec3(0f, 0f, -Side / 2f) };
                new Node("Head", place).LocalPosition = new Vec3(0f, 1.2f, 0f);
            }
            container.playerPos = root.Find("PlayerPos");
            container.staticPlayerPos = root.Find("StaticPlayerPos");

            // Castles of four team numbers in a checkerboard of two by two, each with a team asset of
            // its own, so that each walks to its own goal: the castle east of it.
            string[] variants = ["templates/castle-blue", "templates/castle-red", "templates/castle-green", "templates/castle-yellow"];
            string[] colours = ["#1E88E5", "#E5533D", "#2EB872", "#F2C12E"];
            var castles = new Base[k, k];
            var goals = new List<LevelContainer.GoalHolder>();
            for (int i = 0; i < k; i++)
            {
                for (int j = 0; j < k; j++)
                {
                    int team = (i % 2) + 2 * (j % 2);
                    var template = world.Content.LoadTemplate(variants[team])!;
                    var position = new Vec3((i + 0.5f) * CELL - Side / 2f, 0f, (j + 0.5f) * CELL - Side / 2f);
                    // Facing east, the way its units go (west in the last column).
                    var rotation = QuatX.Euler(0f, i == k - 1 ? -90f : 90f, 0f);
                    var node = template.Instantiate(position, rotation, root);
                    var castle = node.GetComponent<Base>()!;
                    castle.team = new TeamScriptable(team + 1, ColorRGBA.FromHex(colours[team]));
                    castle.RemainLives = LIVES;
                    castles[i, j] = castle;
                    spawners.Add((castle.Spawner!, node.Find("SpawnPoint")!));
                }
            }
            for (int i = 0; i < k; i++)
                for (int j = 0; j < k; j++)
                    goals.Add(new LevelContainer.GoalHolder { stickmanBase = castles[i, j], goal = castles[i == k - 1 ? i - 1 : i + 1, j].Node.Find("Goal") });
            container.goals = goals.ToArray();
            root.SetActive(true);
            return container;
        }

        void Spawn(Spawner spawner, Vec3 position)
        {
            var template = rng.Next(100) < 85 ? stickman : brute;
            var unit = Instantiator.Instantiate(template, position, Quat.Identity, level.stickmanParent);
            spawner.OnSpawn.Invoke(unit); // the castle gives it its team, as the spawner's own spawn does
        }

        long walkingSum;

        /// <summary>Units walking rather than standing to strike, summed over one frame a second.</summary>
        public long WalkingSum => walkingSum;

        int Walking()
        {
            int walking = 0;
            var children = level.stickmanParent!.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].GetComponent<StickmanAgent>() is { IsGone: false, IsStopped: false }) walking++;
            return walking;
        }

        int Live()
        {
            int live = 0;
            var children = level.stickmanParent!.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].GetComponent<StickmanAgent>() is { IsGone: false }) live++;
            return live;
        }

        /// <summary>Tops the battle up to its number of units every half second; true when it spawned.</summary>
        bool Refill()
        {
            if (++refillTimer < REFILL_EVERY) return false;
            refillTimer = 0;
            foreach (var (spawner, _) in spawners) spawner.GetComponent<Base>()!.RemainLives = LIVES;
            int missing = target - Live();
            for (int i = 0; i < missing; i++)
            {
                var (spawner, point) = spawners[rng.Next(spawners.Count)];
                float angle = (float)(rng.NextDouble() * Math.PI * 2);
                Spawn(spawner, point.Position + new Vec3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (float)rng.NextDouble() * 1.2f);
            }
            return missing > 0;
        }

        public void Steps(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Refill();
                world.Frame(FRAME);
            }
        }

        public (double msPerFrame, int spawnFreeFrames, long allocated, double live, int gone) Measure(int frames)
        {
            long ticks = 0;
            long allocated = 0;
            int spawnFree = 0;
            long liveSum = 0;
            int gone = 0;
            walkingSum = 0;
            for (int i = 0; i < frames; i++)
            {
                bool spawned = Refill();
                int before = level.stickmanParent!.ChildCount;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(FRAME);
                ticks += Stopwatch.GetTimestamp() - t0;
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (!spawned)
                {
                    allocated += a;
                    spawnFree++;
                }
                gone += before - level.stickmanParent.ChildCount;
                liveSum += level.stickmanParent.ChildCount;
                if (i % 60 == 0) walkingSum += Walking();
            }
            return (ticks * 1000.0 / Stopwatch.Frequency / frames, spawnFree, allocated, (double)liveSum / frames, gone);
        }

        public void Dispose()
        {
            World.Current = null;
            world.Dispose();
            GameReset.ClearInstances();
        }
    }
}
