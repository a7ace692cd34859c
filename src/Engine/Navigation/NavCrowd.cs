/*
 * Moves agents over a navmesh along planned paths while they keep clear of one another and of
 * obstacles. Callers hold ids, which lead through denseOf and obDenseOf to slots in parallel
 * arrays; a slot number can change on a removal, an id does not. SetMesh must supply a mesh that
 * is not empty before Update does anything. Update then sorts agents and obstacles into grid
 * cells, lets Steer write the wanted velocities, Avoid turn them into permitted ones, Integrate
 * and Separate move the agents, and Progress refresh heights and notice stuck agents. The grid
 * tables, line buffers and planPath are shared by all agents, so calls on one crowd must not
 * overlap.
 */
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>Settings of one crowd agent.</summary>
public struct NavAgentParams
{
    /// <summary>
    /// A struct needs this constructor for the initialisers below to run. default(NavAgentParams)
    /// bypasses it and gives zeros, so such an agent has no radius and a top speed of 0.
    /// </summary>
    public NavAgentParams() { }

    public float Radius { get; set; } = 0.5f;
    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Largest change of velocity, units per second per second.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second the agent's node turns towards its motion.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this close to the end of its path.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>0..99; lower is more important: agents give way to equal or more important ones only.</summary>
    public int AvoidancePriority { get; set; } = 50;
}

/// <summary>Shape of a crowd obstacle.</summary>
public enum NavObstacleShape
{
    /// <summary>
    /// Sized by the radius argument; half extents and yaw do not affect its outline.
    /// </summary>
    Circle,
    /// <summary>
    /// Sized by the half extents and turned by the yaw; the radius argument is ignored.
    /// </summary>
    Box,
}

/// <summary>
/// Agents on a navmesh, kept in dense arrays. Each frame: neighbours through a uniform grid,
/// steering along the path corners, reciprocal avoidance of neighbours of equal or more important
/// priority and of obstacles, movement limited by acceleration and constrained to the mesh, and a
/// pass that pushes overlapping agents apart (the less important one moves). Paths are planned when
/// a destination is set, and again only when an agent is stuck or its way ahead is blocked.
/// </summary>
public sealed class NavCrowd
{
    /// <summary>
    /// Slots per agent in nbr: the list of agent i starts at i * 8.
    /// </summary>
    const int MAX_NEIGHBOURS = 8;
    // Neighbour grid cell size: a few agent diameters.
    const float CELL = 2.5f;
    /// <summary>
    /// Neighbours fill at most 8 of these, which leaves at least 8 for obstacles.
    /// </summary>
    const int MAX_LINES = 16;
    /// <summary>
    /// Seconds looked ahead for other agents. It widens the search in FindNeighbours as well as
    /// shaping the lines in Avoid.
    /// </summary>
    const float TIME_HORIZON = 1.0f;
    /// <summary>
    /// Seconds looked ahead for obstacles. BuildObstacleGrid and Avoid both derive their reach from
    /// it, so the cells listed stay wide enough for the test made later.
    /// </summary>
    const float OBSTACLE_HORIZON = 0.5f;
    const float CORNER_REACH = 0.1f;
    const float ARRIVE_EPS = 0.05f;
    /// <summary>
    /// Wider than ARRIVE_EPS on purpose: an arrived agent nudged a little stays arrived instead of
    /// starting and stopping by turns.
    /// </summary>
    const float ARRIVE_SLACK = 0.25f;
    const float CHECK_PERIOD = 0.5f;
    const float STUCK_TIME = 2.5f;
    const float PLACE_DISTANCE = 5f;
    const int SEPARATION_ITERATIONS = 3;
    // A moving agent's share of avoiding an idle one of equal priority (which makes way in full).
    const float IDLE_SHARE = 0.5f;
    // Rotation of a blocked agent's preferred velocity, 60 degrees to its right.
    const float BIAS_COS = 0.5f;
    /// <summary>
    /// Sine belonging to BIAS_COS. Change both together, or the rotated velocity also changes its
    /// length.
    /// </summary>
    const float BIAS_SIN = 0.8660254f;

    /// <summary>
    /// Null when there is no mesh or an empty one was given; Update and Plan then do no work.
    /// </summary>
    NavMesh? mesh;

    // Dense agent arrays, index i < count.
    int count;
    /// <summary>
    /// Ground position: X is world x and Y is world z. The height is kept apart in posY.
    /// </summary>
    Vec2[] pos = new Vec2[0];
    float[] posY = new float[0];
    /// <summary>
    /// Navmesh triangle under the agent, or -1 when it is off the mesh, in which case the movement
    /// steps skip it.
    /// </summary>
    int[] tri = new int[0];
    /// <summary>
    /// Velocity really achieved in the last Integrate; pushes from Separate are not part of it.
    /// </summary>
    Vec2[] vel = new Vec2[0];
    /// <summary>
    /// Velocity wanted by Steer; zero marks the agent as idle for EqualShare.
    /// </summary>
    Vec2[] dvel = new Vec2[0];
    Vec2[] nvel = new Vec2[0];
    /// <summary>
    /// Pushes collected by Separate before it applies them, so that the agents in one pass are
    /// measured against the same positions.
    /// </summary>
    Vec2[] disp = new Vec2[0];
    NavAgentParams[] prm = new NavAgentParams[0];
    bool[] stopped = new bool[0];
    bool[] hasPath = new bool[0];
    bool[] partial = new bool[0];
    bool[] arrived = new bool[0];
    Vec3[] destination = new Vec3[0];
    /// <summary>
    /// Buffers that may be longer than the path; only the first cornerCount entries are valid. Each
    /// slot must own its own buffer.
    /// </summary>
    Vec3[][] corners = new Vec3[0][];
    /// <summary>
    /// suffix[i][k] is the path length from corner k to the end, so the distance left needs just
    /// one new measurement per frame.
    /// </summary>
    float[][] suffix = new float[0][];
    int[] cornerCount = new int[0];
    int[] cornerIndex = new int[0];
    float[] remaining = new float[0];
    float[] checkTimer = new float[0];
    float[] stuckTimer = new float[0];
    /// <summary>
    /// Shortest distance left that was credited as progress; Progress measures stuck agents against
    /// it.
    /// </summary>
    float[] bestRemaining = new float[0];
    int[] nbr = new int[0];
    int[] nbrCount = new int[0];
    /// <summary>
    /// Dense index to id, the inverse of denseOf. A removal needs it to find the handle of the
    /// agent it moves.
    /// </summary>
    int[] idOf = new int[0];

    // Handles: id -> dense index (-1 when free).
    int[] denseOf = new int[0];
    readonly Stack<int> freeIds = new();

    // Obstacles (few): dense arrays too.
    int obstacleCount;
    Vec2[] obCenter = new Vec2[0];
    Vec2[] obHalf = new Vec2[0];
    Vec2[] obAxis = new Vec2[0];
    /// <summary>
    /// Radius for a circle, half diagonal for a box: a bounding circle used for quick distance
    /// tests.
    /// </summary>
    float[] obRadius = new float[0];
    NavObstacleShape[] obShape = new NavObstacleShape[0];
    bool[] obEnabled = new bool[0];
    int[] obIdOf = new int[0];
    int[] obDenseOf = new int[0];
    readonly Stack<int> obFreeIds = new();

    // Neighbour grid, rebuilt each frame.
    float gridMinX, gridMinZ, cell = CELL, invCell = 1f / CELL;
    int gridW = 1, gridH = 1;
    /// <summary>
    /// One entry more than there are cells: the agents of cell c fill slots cellStart[c] up to, but
    /// not including, cellStart[c + 1] of cellItems.
    /// </summary>
    int[] cellStart = new int[2];
    int[] cellItems = new int[0];
    /// <summary>
    /// Positions copied in cell order, so a scan reads them in sequence without going through
    /// cellItems. They date from the last BuildGrid.
    /// </summary>
    Vec2[] cellPos = new Vec2[0];
    int[] agentCell = new int[0];
    int[] obCellStart = new int[2];
    int[] obCellItems = new int[16];

    readonly OrcaLine[] lines = new OrcaLine[MAX_LINES];
    readonly OrcaLine[] linesScratch = new OrcaLine[MAX_LINES];
    /// <summary>
    /// Result buffer reused by each Plan, which copies the corners out before the next call
    /// overwrites them.
    /// </summary>
    readonly NavPath planPath = new(64);
    int frame;

    public NavMesh? Mesh => mesh;
    public int Count => count;
    /// <summary>Paths planned again because an agent was stuck or its way was blocked.</summary>
    public int ReplanCount { get; private set; }

    /// <summary>Uses a new mesh: every agent is placed on it again and plans its path again.</summary>
    public void SetMesh(NavMesh? newMesh)
    {
        // An empty mesh counts as none, so the later code has just the null case to test.
        mesh = newMesh is { IsEmpty: false } ? newMesh : null;
        SetupGrid();
        for (int i = 0; i < count; i++)
        {
            var p = new Vec3(pos[i].X, posY[i], pos[i].Y);
            // Placing comes first because Plan refuses an agent without a triangle. An agent with
            // no mesh point in reach keeps its position, goes off the mesh and loses its path.
            Place(i, p);
            if (hasPath[i]) Plan(i, destination[i]);
        }
    }

    // ---- agents ----

    public int AddAgent(Vec3 position, in NavAgentParams p)
    {
        // The id comes from the free stack or, when that is empty, from growing the handle table.
        // The agent is added even if Place finds no mesh point; it then stands off the mesh.
        int id;
        if (freeIds.Count > 0) id = freeIds.Pop();
        else
        {
            id = denseOf.Length;
            Array.Resize(ref denseOf, Math.Max(8, id * 2));
            for (int k = id; k < denseOf.Length; k++) denseOf[k] = -1;
            // Pushed from high to low so that low ids come out first: the first agent gets 0 and
            // leaves 7 to 1 on the stack, the next gets 1. The id in use now is not pushed.
            for (int k = denseOf.Length - 1; k > id; k--) freeIds.Push(k);
        }
        EnsureAgentCapacity(count + 1);
        int i = count++;
        denseOf[id] = i;
        idOf[i] = id;
        prm[i] = Sanitise(p);
        vel[i] = dvel[i] = nvel[i] = Vec2.Zero;
        stopped[i] = false;
        hasPath[i] = false;
        partial[i] = false;
        cornerCount[i] = 0;
        cornerIndex[i] = 0;
        remaining[i] = 0;
        // Spreads the path checks over the period. 7 and 16 share no factor, so sixteen
        // consecutive ids start at different times: id 1 at 0.5 * 7 / 16 = 0.21875 s, id 2 at
        // 0.4375 s, id 3 at 0.15625 s.
        checkTimer[i] = CHECK_PERIOD * ((id * 7) % 16) / 16f;
        stuckTimer[i] = 0;
        // A slot used before still has its buffers, which are taken over instead of allocated
        // again.
        corners[i] ??= new Vec3[16];
        suffix[i] ??= new float[16];
        Place(i, position);
        return id;
    }

    /// <summary>
    /// Fills the gap with the last agent so the arrays stay dense, which changes that agent's index
    /// but not its id. An unknown id is ignored.
    /// </summary>
    public void RemoveAgent(int id)
    {
        int i = Dense(id);
        if (i < 0) return;
        int last = --count;
        if (i != last)
        {
            // State that outlives a frame must be moved here. Neighbour lists and cells are left
            // out because Update rebuilds them before use. The corner and suffix buffers are
            // swapped, since copying the references would leave two slots writing to one buffer.
            pos[i] = pos[last]; posY[i] = posY[last]; tri[i] = tri[last];
            vel[i] = vel[last]; dvel[i] = dvel[last]; nvel[i] = nvel[last];
            prm[i] = prm[last]; stopped[i] = stopped[last]; hasPath[i] = hasPath[last]; partial[i] = partial[last];
            arrived[i] = arrived[last];
            destination[i] = destination[last];
            (corners[i], corners[last]) = (corners[last], corners[i]);
            (suffix[i], suffix[last]) = (suffix[last], suffix[i]);
            cornerCount[i] = cornerCount[last]; cornerIndex[i] = cornerIndex[last]; remaining[i] = remaining[last];
            checkTimer[i] = checkTimer[last]; stuckTimer[i] = stuckTimer[last]; bestRemaining[i] = bestRemaining[last];
            idOf[i] = idOf[last];
            // Works only after idOf[i] has been overwritten: it now names the moved agent, whose
            // handle must point to its new slot.
            denseOf[idOf[i]] = i;
        }
        denseOf[id] = -1;
        freeIds.Push(id);
    }

    public bool Contains(int id) => Dense(id) >= 0;

    /// <summary>
    /// The cast to uint turns a negative id into a huge number, so one comparison rejects both ends
    /// of the range. A free id gives -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Dense(int id) => (uint)id < (uint)denseOf.Length ? denseOf[id] : -1;

    /// <summary>
    /// Lookup for calls that make no sense without an agent: it throws, where Contains and
    /// RemoveAgent accept an unknown id.
    /// </summary>
    int Need(int id)
    {
        int i = Dense(id);
        if (i < 0) throw new ArgumentException($"crowd: no agent with id {id}", nameof(id));
        return i;
    }

    public NavAgentParams GetParams(int id) => prm[Need(id)];
    public void SetParams(int id, in NavAgentParams p) => prm[Need(id)] = Sanitise(p);

    public Vec3 GetPosition(int id)
    {
        int i = Need(id);
        return new Vec3(pos[i].X, posY[i], pos[i].Y);
    }

    public Vec3 GetVelocity(int id)
    {
        int i = Need(id);
        return new Vec3(vel[i].X, 0, vel[i].Y);
    }

    public Vec3 GetDesiredVelocity(int id)
    {
        int i = Need(id);
        return new Vec3(dvel[i].X, 0, dvel[i].Y);
    }

    public bool IsOnMesh(int id) => tri[Need(id)] >= 0;
    public bool HasPath(int id) => hasPath[Need(id)];
    public bool IsPathPartial(int id) => partial[Need(id)];
    public Vec3 GetDestination(int id) => destination[Need(id)];

    /// <summary>Distance left along the path (0 without one).</summary>
    public float GetRemainingDistance(int id)
    {
        int i = Need(id);
        return hasPath[i] ? remaining[i] : 0;
    }

    /// <summary>End of the current path (the destination, or the nearest reachable point to it).</summary>
    public Vec3 GetPathEnd(int id)
    {
        // Without corners the agent's own position stands in for the end.
        int i = Need(id);
        return cornerCount[i] > 0 ? corners[i][cornerCount[i] - 1] : GetPosition(id);
    }

    /// <summary>The path still ahead: the agent's position, then the corners not yet reached.</summary>
    public int GetCorners(int id, Span<Vec3> output)
    {
        // Fills as much as the span holds and returns the number written. A short span cuts off
        // the far end of the path without an error.
        int i = Need(id);
        if (!hasPath[i] || output.Length == 0) return 0;
        int n = 0;
        output[n++] = new Vec3(pos[i].X, posY[i], pos[i].Y);
        for (int k = cornerIndex[i]; k < cornerCount[i] && n < output.Length; k++) output[n++] = corners[i][k];
        return n;
    }

    public bool IsStopped(int id) => stopped[Need(id)];
    /// <summary>
    /// The path is kept. While stopped, Steer wants zero velocity, so the agent slows within its
    /// acceleration and carries on when released.
    /// </summary>
    public void SetStopped(int id, bool value) => stopped[Need(id)] = value;

    /// <summary>Plans a path to the destination now. False when the agent is off the mesh or no path exists.</summary>
    public bool SetDestination(int id, Vec3 target)
    {
        int i = Need(id);
        // Stored before planning, so the target can be read back even when no path is found.
        destination[i] = target;
        return Plan(i, target);
    }

    /// <summary>
    /// Drops the path but leaves the velocity alone: the agent brakes over the next updates instead
    /// of halting on the spot. The destination also stays readable.
    /// </summary>
    public void ResetPath(int id)
    {
        int i = Need(id);
        hasPath[i] = false;
        partial[i] = false;
        cornerCount[i] = 0;
        cornerIndex[i] = 0;
        remaining[i] = 0;
    }

    /// <summary>Moves the agent to the mesh point nearest p at once; its path is dropped.</summary>
    public bool Warp(int id, Vec3 p)
    {
        int i = Need(id);
        ResetPath(id);
        // Clears the motion as well, or the agent would drift on from its new place.
        vel[i] = dvel[i] = nvel[i] = Vec2.Zero;
        return Place(i, p);
    }

    /// <summary>
    /// Puts agent i on the mesh point found within PLACE_DISTANCE of p and reports success. If
    /// there is no mesh, no such point or a coordinate is not finite, it stores p as it is with
    /// triangle -1.
    /// </summary>
    bool Place(int i, Vec3 p)
    {
        if (mesh != null && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
        {
            int t = mesh.Locate(p, PLACE_DISTANCE, out var on);
            if (t >= 0)
            {
                tri[i] = t;
                pos[i] = new Vec2(on.X, on.Z);
                posY[i] = on.Y;
                return true;
            }
        }
        tri[i] = -1;
        pos[i] = new Vec2(p.X, p.Z);
        posY[i] = p.Y;
        return false;
    }

    /// <summary>
    /// Plans from the agent's present position and resets the progress state. On failure the agent
    /// has no path, so it wants to stand still; callers that plan again rely on this.
    /// </summary>
    bool Plan(int i, Vec3 target)
    {
        if (mesh == null || tri[i] < 0)
        {
            hasPath[i] = false;
            cornerCount[i] = 0;
            return false;
        }
        var start = new Vec3(pos[i].X, posY[i], pos[i].Y);
        var r = mesh.FindPath(start, target, planPath);
        if (!r.Found || r.CornerCount == 0)
        {
            hasPath[i] = false;
            partial[i] = false;
            cornerCount[i] = 0;
            remaining[i] = 0;
            return false;
        }
        int n = r.CornerCount;
        // Grows to at least double, so 20 corners turn a buffer of 16 into one of 32. Old contents
        // are not kept because both buffers are refilled below, and their lengths must match.
        if (corners[i].Length < n)
        {
            corners[i] = new Vec3[Math.Max(n, corners[i].Length * 2)];
            suffix[i] = new float[corners[i].Length];
        }
        var c = corners[i];
        var sfx = suffix[i];
        planPath.Corners.CopyTo(c);
        sfx[n - 1] = 0;
        // Runs backwards because each entry builds on the next one: legs of 3 and 4 units give 7,
        // 4, 0.
        for (int k = n - 2; k >= 0; k--) sfx[k] = sfx[k + 1] + Vec3.Distance(c[k], c[k + 1]);
        cornerCount[i] = n;
        // With several corners the agent heads for corner 1 at once; a path of one corner has just
        // index 0 to aim at.
        cornerIndex[i] = n > 1 ? 1 : 0;
        hasPath[i] = true;
        partial[i] = r.Status == NavStatus.Partial;
        // Cleared so that an agent resting at its old goal sets off even when the new one lies
        // within the arrival slack.
        arrived[i] = false;
        remaining[i] = r.Length;
        bestRemaining[i] = r.Length;
        stuckTimer[i] = 0;
        return true;
    }

    /// <summary>
    /// Replaces negative, infinite and NaN values so they cannot spread through the steering sums.
    /// Zero is accepted: a speed of 0 is a valid way to pin an agent.
    /// </summary>
    static NavAgentParams Sanitise(NavAgentParams p)
    {
        static float Pos(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;
        p.Radius = Pos(p.Radius, 0.5f);
        p.Speed = Pos(p.Speed, 0);
        p.Acceleration = Pos(p.Acceleration, 0);
        p.AngularSpeed = Pos(p.AngularSpeed, 0);
        p.StoppingDistance = Pos(p.StoppingDistance, 0);
        p.AvoidancePriority = Math.Clamp(p.AvoidancePriority, 0, 99);
        return p;
    }

    /// <summary>
    /// Grows the per-agent arrays together, to 16 and then at least double. A new per-agent array
    /// must be added here, and to RemoveAgent if its values last beyond a frame.
    /// </summary>
    void EnsureAgentCapacity(int n)
    {
        if (pos.Length >= n) return;
        int size = Math.Max(16, Math.Max(n, pos.Length * 2));
        Array.Resize(ref pos, size);
        Array.Resize(ref posY, size);
        Array.Resize(ref tri, size);
        Array.Resize(ref vel, size);
        Array.Resize(ref dvel, size);
        Array.Resize(ref nvel, size);
        Array.Resize(ref disp, size);
        Array.Resize(ref prm, size);
        Array.Resize(ref stopped, size);
        Array.Resize(ref hasPath, size);
        Array.Resize(ref partial, size);
        Array.Resize(ref arrived, size);
        Array.Resize(ref destination, size);
        Array.Resize(ref corners, size);
        Array.Resize(ref suffix, size);
        Array.Resize(ref cornerCount, size);
        Array.Resize(ref cornerIndex, size);
        Array.Resize(ref remaining, size);
        Array.Resize(ref checkTimer, size);
        Array.Resize(ref stuckTimer, size);
        Array.Resize(ref bestRemaining, size);
        Array.Resize(ref nbr, size * MAX_NEIGHBOURS);
        Array.Resize(ref nbrCount, size);
        Array.Resize(ref idOf, size);
        Array.Resize(ref agentCell, size);
        Array.Resize(ref cellItems, size);
        Array.Resize(ref cellPos, size);
    }

    // ---- obstacles ----

    /// <summary>An obstacle agents steer around while it is enabled; the mesh is not changed.</summary>
    public int AddObstacle(NavObstacleShape shape, Vec2 center, Vec2 halfExtents, float radius, float yawDegrees = 0)
    {
        // Ids are handed out as in AddAgent, from a stack of their own, so an agent and an
        // obstacle may have the same number.
        int id;
        if (obFreeIds.Count > 0) id = obFreeIds.Pop();
        else
        {
            id = obDenseOf.Length;
            Array.Resize(ref obDenseOf, Math.Max(8, id * 2));
            for (int k = id; k < obDenseOf.Length; k++) obDenseOf[k] = -1;
            for (int k = obDenseOf.Length - 1; k > id; k--) obFreeIds.Push(k);
        }
        if (obCenter.Length <= obstacleCount)
        {
            int size = Math.Max(8, obCenter.Length * 2);
            Array.Resize(ref obCenter, size);
            Array.Resize(ref obHalf, size);
            Array.Resize(ref obAxis, size);
            Array.Resize(ref obRadius, size);
            Array.Resize(ref obShape, size);
            Array.Resize(ref obEnabled, size);
            Array.Resize(ref obIdOf, size);
        }
        int i = obstacleCount++;
        obDenseOf[id] = i;
        obIdOf[i] = id;
        obEnabled[i] = true;
        SetObstacleAt(i, shape, center, halfExtents, radius, yawDegrees);
        return id;
    }

    public void UpdateObstacle(int id, NavObstacleShape shape, Vec2 center, Vec2 halfExtents, float radius, float yawDegrees = 0)
    {
        int i = ObDense(id);
        // An unknown id is ignored here and in the other obstacle calls, not reported as with
        // agents.
        if (i >= 0) SetObstacleAt(i, shape, center, halfExtents, radius, yawDegrees);
    }

    public void SetObstacleEnabled(int id, bool enabled)
    {
        int i = ObDense(id);
        // The obstacle keeps its slot and shape; the next BuildObstacleGrid takes the change into
        // account.
        if (i >= 0) obEnabled[i] = enabled;
    }

    public void RemoveObstacle(int id)
    {
        int i = ObDense(id);
        if (i < 0) return;
        int last = --obstacleCount;
        if (i != last)
        {
            obCenter[i] = obCenter[last]; obHalf[i] = obHalf[last]; obAxis[i] = obAxis[last];
            obRadius[i] = obRadius[last]; obShape[i] = obShape[last]; obEnabled[i] = obEnabled[last];
            obIdOf[i] = obIdOf[last];
            // As with agents, the handle of the obstacle moved into the gap must follow it.
            obDenseOf[obIdOf[i]] = i;
        }
        obDenseOf[id] = -1;
        obFreeIds.Push(id);
    }

    int ObDense(int id) => (uint)id < (uint)obDenseOf.Length ? obDenseOf[id] : -1;

    void SetObstacleAt(int i, NavObstacleShape shape, Vec2 center, Vec2 half, float radius, float yawDegrees)
    {
        float a = yawDegrees * (MathF.PI / 180f);
        obShape[i] = shape;
        obCenter[i] = center;
        obHalf[i] = new Vec2(MathF.Abs(half.X), MathF.Abs(half.Y));
        // Local x axis in world x/z; a positive yaw turns +z towards +x.
        obAxis[i] = new Vec2(MathF.Cos(a), -MathF.Sin(a));
        // Half extents of 3 and 4 give a bounding radius of 5, which holds for any yaw.
        obRadius[i] = shape == NavObstacleShape.Circle ? MathF.Abs(radius) : obHalf[i].Length();
    }

    /// <summary>Closest point of obstacle i to p, and whether p is inside it.</summary>
    Vec2 ObstacleClosest(int i, Vec2 p, out bool inside)
    {
        // Works for points on both sides of the outline and returns a point on the outline itself.
        // At the centre of a circle there is no direction to follow, so the point on the +x side
        // is taken.
        var c = obCenter[i];
        if (obShape[i] == NavObstacleShape.Circle)
        {
            var d = p - c;
            float len = d.Length();
            float r = obRadius[i];
            inside = len < r;
            return len > 1e-6f ? c + d * (r / len) : c + new Vec2(r, 0);
        }
        var ax = obAxis[i];
        // Local z axis, square to ax. At a yaw of 90 degrees ax is (0, -1) and az is (1, 0), so
        // local +z points along world +x.
        var az = new Vec2(-ax.Y, ax.X);
        var rel = p - c;
        float lx = Vec2.Dot(rel, ax), lz = Vec2.Dot(rel, az);
        var h = obHalf[i];
        // Strict comparisons: a point exactly on a face counts as outside.
        inside = MathF.Abs(lx) < h.X && MathF.Abs(lz) < h.Y;
        // The smaller gap decides the face: with half extents (2, 1) and local point (1.5, 0.2)
        // the gaps are 0.5 and 0.8, so lx becomes 2 and lz stays.
        if (inside)
        {
            // Out through the nearest face.
            if (h.X - MathF.Abs(lx) < h.Y - MathF.Abs(lz)) lx = MathF.CopySign(h.X, lx);
            else lz = MathF.CopySign(h.Y, lz);
        }
        else
        {
            lx = Math.Clamp(lx, -h.X, h.X);
            lz = Math.Clamp(lz, -h.Y, h.Y);
        }
        return c + ax * lx + az * lz;
    }

    // ---- frame ----

    /// <summary>Advances every agent by dt seconds.</summary>
    public void Update(float dt)
    {
        // Written as a negated test so that NaN is rejected too; a step of zero would divide by
        // zero below.
        if (mesh == null || count == 0 || !(dt > 0)) return;
        frame++;
        BuildGrid();
        BuildObstacleGrid();
        FindNeighbours();
        // Each loop finishes for all agents before the next begins. Avoid reads the neighbours'
        // dvel and vel, so steering must be complete and no velocity replaced until the last nvel
        // is known.
        for (int i = 0; i < count; i++) Steer(i, dt);
        float invDt = 1f / dt;
        for (int i = 0; i < count; i++) nvel[i] = Avoid(i, invDt);
        for (int i = 0; i < count; i++) Integrate(i, dt);
        // Runs after the movement to remove overlaps that avoidance let through. Progress comes
        // last because it needs the final positions.
        for (int it = 0; it < SEPARATION_ITERATIONS; it++) Separate();
        for (int i = 0; i < count; i++) Progress(i, dt);
    }

    void SetupGrid()
    {
        if (mesh == null) return;
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        cell = CELL;
        float w = hi.X - lo.X, h = hi.Z - lo.Z;
        // Large meshes get larger cells, which bounds the tables to about 513 cells a side: a mesh
        // 5120 units wide gives cells of 10 units.
        cell = MathF.Max(cell, MathF.Max(w, h) / 512f);
        invCell = 1f / cell;
        gridMinX = lo.X;
        gridMinZ = lo.Z;
        // The extra cell takes positions exactly on the far border.
        gridW = Math.Max(1, (int)MathF.Ceiling(w * invCell) + 1);
        gridH = Math.Max(1, (int)MathF.Ceiling(h * invCell) + 1);
        cellStart = new int[gridW * gridH + 1];
        obCellStart = new int[gridW * gridH + 1];
    }

    /// <summary>
    /// Positions beyond the grid fall into the border cells, so agents off the mesh get a valid
    /// cell too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellX(float x) => Math.Clamp((int)((x - gridMinX) * invCell), 0, gridW - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellZ(float z) => Math.Clamp((int)((z - gridMinZ) * invCell), 0, gridH - 1);

    void BuildGrid()
    {
        // Counting sort of the agents by cell; each cell lists its agents in index order.
        var start = cellStart;
        int cells = start.Length - 1;
        Array.Clear(start);
        for (int i = 0; i < count; i++)
        {
            int c = CellZ(pos[i].Y) * gridW + CellX(pos[i].X);
            agentCell[i] = c;
            // Counts are stored one place up so that the running sum turns start[c + 1] into the
            // end of cell c. Agents in cells 0, 2, 0 of three give 0, 2, 0, 1 and then 0, 2, 2, 3.
            start[c + 1]++;
        }
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        // Each cell is filled from its end, so going backwards leaves its agents in index order.
        // In the example the items become 0, 2, 1 and start becomes 0, 0, 2, 2.
        for (int i = count - 1; i >= 0; i--)
        {
            int k = --start[agentCell[i] + 1];
            cellItems[k] = i;
            cellPos[k] = pos[i];
        }
        // start[c + 1] now holds the first slot of cell c: shift down by one.
        for (int c = 0; c < cells; c++) start[c] = start[c + 1];
        // The shift leaves the closing entry at the last cell's first slot, so it is set again.
        // The example ends as 0, 2, 2, 3.
        start[cells] = count;
    }

    /// <summary>Lists each enabled obstacle in every cell from which an agent could need to avoid it.</summary>
    void BuildObstacleGrid()
    {
        var start = obCellStart;
        Array.Clear(start);
        // The cleared table makes all cells read as empty, so returning here is enough.
        if (obstacleCount == 0) return;
        float reachAgent = 0;
        for (int i = 0; i < count; i++)
            reachAgent = MathF.Max(reachAgent, prm[i].Radius + prm[i].Speed * OBSTACLE_HORIZON);
        // The largest reach of any agent serves for all. The 0.5 matches the margin Avoid adds to
        // its own reach; the part of a cell comes on top.
        reachAgent += 0.5f + cell * 0.05f;
        int cells = start.Length - 1;
        int total = 0;
        // The first pass counts entries and sizes the list, the second fills it. Both must visit
        // the same cells or the slots would not match the counts.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int o = 0; o < obstacleCount; o++)
            {
                if (!obEnabled[o]) continue;
                float reach = obRadius[o] + reachAgent;
                var c = obCenter[o];
                int x0 = CellX(c.X - reach), x1 = CellX(c.X + reach);
                int z0 = CellZ(c.Y - reach), z1 = CellZ(c.Y + reach);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int k = z * gridW + x;
                        if (pass == 0) { start[k + 1]++; total++; }
                        else obCellItems[--start[k + 1]] = o;
                    }
            }
            if (pass == 0)
            {
                if (obCellItems.Length < total) obCellItems = new int[Math.Max(total, obCellItems.Length * 2)];
                for (int k = 0; k < cells; k++) start[k + 1] += start[k];
            }
        }
        // As for agents: start[k + 1] now holds cell k's first slot.
        for (int k = 0; k < cells; k++) start[k] = start[k + 1];
        start[cells] = total;
    }

    void FindNeighbours()
    {
        // Allocated once outside the loop, because stack memory is not released until the method
        // returns.
        Span<float> bestD = stackalloc float[MAX_NEIGHBOURS];
        Span<int> best = stackalloc int[MAX_NEIGHBOURS];
        for (int i = 0; i < count; i++)
        {
            var p = pos[i];
            float ri = prm[i].Radius;
            // Own diameter, plus the distance covered in the time horizon, plus a margin: the
            // default radius 0.5 and speed 3.5 give 1 + 3.5 + 0.5 = 5 units. The present speed
            // counts if it is higher.
            float range = 2 * ri + MathF.Max(prm[i].Speed, vel[i].Length()) * TIME_HORIZON + 0.5f;
            float range2 = range * range;
            int n = 0;
            // The cells next to the agent's first: everything outside them is at least a cell away,
            // so in a throng the nearest few are settled there.
            int cx = CellX(p.X), cz = CellZ(p.Y);
            // The ranges 0 to -1 are empty, so this first scan skips no cell.
            ScanCells(i, p, range2, cx - 1, cx + 1, cz - 1, cz + 1, 0, -1, 0, -1, bestD, best, ref n);
            // The wider scan is needed unless the list is full and its farthest entry is within
            // one cell size, since nothing outside the scanned block can then be nearer.
            if (range > cell && !(n == MAX_NEIGHBOURS && bestD[n - 1] <= cell * cell))
            {
                // The block already scanned is left out, or its agents would be listed twice.
                ScanCells(i, p, range2, CellX(p.X - range), CellX(p.X + range), CellZ(p.Y - range), CellZ(p.Y + range),
                    cx - 1, cx + 1, cz - 1, cz + 1, bestD, best, ref n);
            }
            best[..n].CopyTo(nbr.AsSpan(i * MAX_NEIGHBOURS, n));
            nbrCount[i] = n;
        }
    }

    /// <summary>Adds the agents of cells x0..x1, z0..z1 (skipping the block sx0..sx1, sz0..sz1) to i's nearest few, kept sorted.</summary>
    void ScanCells(int i, Vec2 p, float range2, int x0, int x1, int z0, int z1, int sx0, int sx1, int sz0, int sz1,
        Span<float> bestD, Span<int> best, ref int n)
    {
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, gridW - 1);
        z1 = Math.Min(z1, gridH - 1);
        var starts = cellStart;
        var cp = cellPos;
        // Once the list is full, a candidate must beat its farthest entry, so the limit shrinks as
        // better ones arrive.
        float limit = n == MAX_NEIGHBOURS ? MathF.Min(range2, bestD[n - 1]) : range2;
        for (int z = z0; z <= z1; z++)
        {
            int row = z * gridW;
            bool skipRow = z >= sz0 && z <= sz1;
            for (int x = x0; x <= x1; x++)
            {
                if (skipRow && x >= sx0 && x <= sx1) continue;
                int c = row + x;
                for (int k = starts[c], end = starts[c + 1]; k < end; k++)
                {
                    float d2 = Vec2.DistanceSquared(p, cp[k]);
                    if (d2 >= limit) continue;
                    int j = cellItems[k];
                    if (j == i) continue;
                    // A full list gives up its last, farthest slot. Larger entries then move up
                    // one place: 2 put into 1, 4, 9 gives 1, 2, 4, 9.
                    int s = n < MAX_NEIGHBOURS ? n++ : MAX_NEIGHBOURS - 1;
                    while (s > 0 && bestD[s - 1] > d2)
                    {
                        bestD[s] = bestD[s - 1];
                        best[s] = best[s - 1];
                        s--;
                    }
                    bestD[s] = d2;
                    best[s] = j;
                    if (n == MAX_NEIGHBOURS) limit = MathF.Min(range2, bestD[n - 1]);
                }
            }
        }
    }

    void Steer(int i, float dt)
    {
        // Set first so that each early return below leaves the agent idle instead of with last
        // frame's wish.
        dvel[i] = Vec2.Zero;
        if (tri[i] < 0 || !hasPath[i] || stopped[i]) return;
        ref var p = ref prm[i];
        var c = corners[i];
        int last = cornerCount[i] - 1;
        int k = cornerIndex[i];
        var here = pos[i];

        // Corners reached, or passed with the next one in plain view.
        while (k < last && Vec2.DistanceSquared(here, Xz(c[k])) < CORNER_REACH * CORNER_REACH) k++;
        checkTimer[i] -= dt;
        bool check = checkTimer[i] <= 0;
        // Adding the period rather than setting it keeps the agents' checks spread out.
        if (check) checkTimer[i] += CHECK_PERIOD;
        // Shortcut test for a corner within four radii plus 0.5, 2.5 units by default. It walks
        // the mesh, so each agent tries it just one frame in four, staggered by index.
        if (k < last && Vec2.DistanceSquared(here, Xz(c[k])) < (4 * p.Radius + 0.5f) * (4 * p.Radius + 0.5f) && ((frame + i) & 3) == 0)
        {
            int t0 = tri[i];
            // Walks on a copy of the triangle, so the agent stays where it is. If the straight
            // line to the corner after next is open, the nearer corner is dropped.
            if (mesh!.Walk(ref t0, here, Xz(c[k + 1]), out _, out _)) k++;
        }
        cornerIndex[i] = k;
        var target = Xz(c[k]);
        var to = target - here;
        float dist = to.Length();
        float left = dist + suffix[i][k];
        remaining[i] = left;

        if (check && k <= last && dist > CORNER_REACH)
        {
            // The way to the next corner must stay open; if not, plan again from here.
            int t = tri[i];
            if (!mesh!.Walk(ref t, here, target, out _, out _))
            {
                ReplanCount++;
                // Plan has replaced the corners and index read above, so the method must leave;
                // the agent wants zero velocity for this one frame. If planning fails, the path is
                // gone.
                Plan(i, destination[i]);
                return;
            }
        }

        float speed = p.Speed;
        float stop = p.StoppingDistance;
        // Arrived agents stand until pushed clearly away, so a crowd at its goals settles.
        if (left <= stop + ARRIVE_EPS || dist < 1e-5f)
        {
            arrived[i] = true;
            return;
        }
        // Inside the wider ring an arrived agent stays idle; beyond it, it sets off again. With
        // the default radius the ring is max(0.25, 0.25) units past the stopping distance.
        if (arrived[i] && left <= stop + MathF.Max(ARRIVE_SLACK, 0.5f * p.Radius)) return;
        arrived[i] = false;
        // Brake so as to stop at the end of the path.
        float brake = MathF.Sqrt(2 * MathF.Max(p.Acceleration, 0.1f) * (left - stop));
        // The brake speed is sqrt(2 * acceleration * distance): at 8 units/s² and 0.25 units left
        // it is 2 units/s. The distance is positive here because the arrival test has already
        // returned for smaller ones.
        speed = MathF.Min(speed, brake);
        // On the last leg a step may not be longer than the distance left, or the agent would
        // overshoot and swing back.
        if (k == last) speed = MathF.Min(speed, (left - stop) / dt);
        dvel[i] = to / dist * speed;
    }

    static Vec2 Xz(Vec3 v) => new(v.X, v.Z);

    /// <summary>
    /// Gathers one line for each neighbour and obstacle that matters, then asks Orca.Solve for a
    /// velocity near the wanted one. It only returns the result, so vel stays as it was for the
    /// agents still to come.
    /// </summary>
    Vec2 Avoid(int i, float invDt)
    {
        var pref = dvel[i];
        float speed = prm[i].Speed;
        if (tri[i] < 0) return Vec2.Zero;
        var p = pos[i];
        var v = vel[i];
        float ri = prm[i].Radius;
        int prio = prm[i].AvoidancePriority;
        int n = 0;
        Span<OrcaLine> ls = lines;
        int baseN = i * MAX_NEIGHBOURS;
        float invH = 1f / TIME_HORIZON;
        for (int k = 0; k < nbrCount[i] && n < MAX_LINES; k++)
        {
            int j = nbr[baseN + k];
            int pj = prm[j].AvoidancePriority;
            // Less important neighbours give way to us.
            if (pj > prio) continue;
            // A more important neighbour does nothing for us, so we take the whole share; between
            // equals EqualShare decides.
            float share = pj < prio ? 1f : EqualShare(i, j, IDLE_SHARE);
            if (share <= 0) continue;
            ls[n++] = Orca.Line(pos[j] - p, v, vel[j], ri + prm[j].Radius, invH, invDt, share);
        }
        float invOb = 1f / OBSTACLE_HORIZON;
        int cellO = agentCell[i];
        for (int ko = obCellStart[cellO], endO = obCellStart[cellO + 1]; ko < endO && n < MAX_LINES; ko++)
        {
            int o = obCellItems[ko];
            float reach = obRadius[o] + ri + speed * OBSTACLE_HORIZON + 0.5f;
            if (Vec2.DistanceSquared(p, obCenter[o]) > reach * reach) continue;
            if (obShape[o] == NavObstacleShape.Circle)
            {
                ls[n++] = Orca.Line(obCenter[o] - p, v, Vec2.Zero, ri + obRadius[o], invOb, invDt, 1f);
            }
            else
            {
                // A box is treated as its closest point, with just the agent's own radius around
                // it. From inside there is no useful direction, so Separate does the pushing out.
                var q = ObstacleClosest(o, p, out bool inside);
                if (inside) continue;
                ls[n++] = Orca.Line(q - p, v, Vec2.Zero, ri, invOb, invDt, 1f);
            }
        }
        if (n == 0)
        {
            return pref;
        }
        float maxSpeed = MathF.Max(speed, pref.Length());
        var result = Orca.Solve(ls[..n], linesScratch, maxSpeed, pref);
        float pref2 = pref.LengthSquared();
        // Applies when the answer makes under 30 percent of the wanted headway and the wish was
        // above 0.1 units/s. The turned wish for (0, 1) is about (0.866, 0.5).
        if (pref2 > 0.01f && Vec2.Dot(result, pref) < 0.3f * pref2)
        {
            // Hemmed in: try to side-step to the right, which breaks the symmetric stand-offs
            // of head-on and crossing streams (everyone keeps to the same side).
            var right = new Vec2(pref.X * BIAS_COS + pref.Y * BIAS_SIN, -pref.X * BIAS_SIN + pref.Y * BIAS_COS);
            var side = Orca.Solve(ls[..n], linesScratch, maxSpeed, right);
            // The side-step must be clearly faster, or small differences would make the agent
            // flicker between the two answers.
            if (side.LengthSquared() > result.LengthSquared() + 0.01f) result = side;
        }
        return result;
    }

    /// <summary>
    /// i's share of keeping clear of j when their priorities are equal: half each, unless one of
    /// them is idle (wants to go nowhere), which then makes way for the other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float EqualShare(int i, int j, float moverShare)
    {
        // Below 0.01 units/s a wish counts as idle. Avoid leaves the mover half a share, while
        // Separate passes 0 so that the idle agent alone is pushed.
        bool idleI = dvel[i].LengthSquared() < 1e-4f, idleJ = dvel[j].LengthSquared() < 1e-4f;
        if (idleI == idleJ) return 0.5f;
        return idleI ? 1f : moverShare;
    }

    void Integrate(int i, float dt)
    {
        if (tri[i] < 0) return;
        var dv = nvel[i] - vel[i];
        float maxDv = prm[i].Acceleration * dt;
        float len2 = dv.LengthSquared();
        // Limits the change, not the speed: acceleration 8 and a step of 0.02 s allow 0.16
        // units/s. The test proves the length positive, so the division is sound.
        if (len2 > maxDv * maxDv) dv *= maxDv / MathF.Sqrt(len2);
        var v = vel[i] + dv;
        // The speed is a hard limit: lowering it (to 0, say) takes effect at once.
        float cap = prm[i].Speed, v2 = v.LengthSquared();
        if (v2 > cap * cap) v *= cap / MathF.Sqrt(v2);
        if (v.LengthSquared() < 1e-10f)
        {
            vel[i] = Vec2.Zero;
            return;
        }
        var from = pos[i];
        int t = tri[i];
        // Keeps the move on the mesh and updates t, which must be stored together with the
        // position.
        var to = mesh!.MoveAlong(ref t, from, from + v * dt);
        tri[i] = t;
        pos[i] = to;
        // What the agent really did, sliding along borders included.
        vel[i] = (to - from) / dt;
    }

    /// <summary>
    /// One relaxation pass: pushes are first computed from unchanged positions, then applied. It
    /// uses the neighbour lists and cells from the start of Update, and leaves vel alone so a push
    /// does not turn into momentum.
    /// </summary>
    void Separate()
    {
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            disp[i] = Vec2.Zero;
            if (tri[i] < 0) continue;
            var p = pos[i];
            float ri = prm[i].Radius;
            int prio = prm[i].AvoidancePriority;
            var d = Vec2.Zero;
            int baseN = i * MAX_NEIGHBOURS;
            for (int k = 0; k < nbrCount[i]; k++)
            {
                int j = nbr[baseN + k];
                int pj = prm[j].AvoidancePriority;
                if (pj > prio) continue;
                var diff = p - pos[j];
                float rs = ri + prm[j].Radius;
                float d2 = diff.LengthSquared();
                if (d2 >= rs * rs) continue;
                float dist = MathF.Sqrt(d2);
                if (dist < 1e-4f)
                {
                    // Exactly on top of each other: split along a fixed direction by index.
                    diff = i < j ? new Vec2(1, 0) : new Vec2(-1, 0);
                    dist = 1;
                    // With a squared distance of zero the overlap below becomes the full sum of
                    // the radii; dist is 1 because diff already has unit length.
                    d2 = 0;
                }
                float pen = rs - MathF.Sqrt(d2);
                float share = pj < prio ? 1f : EqualShare(i, j, 0f);
                if (share <= 0) continue;
                // Two moving agents of equal priority with radius 0.5 and centres 0.8 apart
                // overlap by 0.2, so each moves 0.1.
                d += diff / dist * (pen * share);
            }
            int cellO = agentCell[i];
            for (int ko = obCellStart[cellO], endO = obCellStart[cellO + 1]; ko < endO; ko++)
            {
                int o = obCellItems[ko];
                float reach = obRadius[o] + ri;
                if (Vec2.DistanceSquared(p, obCenter[o]) > reach * reach) continue;
                // Measured from the place the pushes so far would lead to, so an obstacle can
                // correct what neighbours or earlier obstacles caused.
                var q = ObstacleClosest(o, p + d, out bool inside);
                var diff = p + d - q;
                float dist = diff.Length();
                if (inside)
                {
                    // Here diff points inwards from the outline: taking it back reaches the
                    // outline, and a further radius along the same way clears it.
                    d += -diff + (dist > 1e-6f ? -diff / dist * ri : new Vec2(ri, 0));
                }
                else if (dist < ri)
                {
                    d += dist > 1e-6f ? diff / dist * (ri - dist) : new Vec2(ri - dist, 0);
                }
            }
            float max = ri;
            float dl2 = d.LengthSquared();
            // No pass moves an agent farther than its own radius, which keeps crowded spots from
            // flinging agents away.
            if (dl2 > max * max) d *= max / MathF.Sqrt(dl2);
            if (dl2 > 1e-12f) any = true;
            disp[i] = d;
        }
        if (!any) return;
        for (int i = 0; i < count; i++)
        {
            var d = disp[i];
            // Also passes over agents off the mesh, whose push was left at zero and which have no
            // triangle to move along.
            if (d.LengthSquared() <= 1e-12f) continue;
            int t = tri[i];
            pos[i] = mesh!.MoveAlong(ref t, pos[i], pos[i] + d);
            tri[i] = t;
        }
    }

    void Progress(int i, float dt)
    {
        if (tri[i] < 0) return;
        // Movement works on the ground plane only, so the height is read again once the position
        // is final.
        posY[i] = mesh!.HeightAt(tri[i], pos[i]);
        if (!hasPath[i]) return;
        int k = cornerIndex[i];
        var c = corners[i];
        float left = Vec2.Distance(pos[i], Xz(c[k])) + suffix[i][k];
        remaining[i] = left;
        // Stuck: wanted to move but got no nearer for a while.
        if (dvel[i].LengthSquared() > 1e-6f)
        {
            // Only a gain of more than 0.25 units counts, so jitter on the spot does not reset the
            // timer.
            if (left < bestRemaining[i] - 0.25f)
            {
                bestRemaining[i] = left;
                stuckTimer[i] = 0;
            }
            else if ((stuckTimer[i] += dt) > STUCK_TIME)
            {
                ReplanCount++;
                // A successful plan resets the timer and the best distance, so the next attempt is
                // more than 2.5 seconds away; a failed one drops the path.
                Plan(i, destination[i]);
            }
        }
        else
        {
            // An agent that wants to stand is not stuck, so time spent waiting must not count once
            // it moves again.
            bestRemaining[i] = left;
            stuckTimer[i] = 0;
        }
    }

    /// <summary>The deepest overlap of two agents now, in units.</summary>
    public float MaxOverlap()
    {
        float worst = 0;
        if (count == 0) return 0;
        // Agents have moved since Update sorted them, so the cells are rebuilt from the present
        // positions.
        BuildGrid();
        for (int i = 0; i < count; i++)
        {
            var p = pos[i];
            float r = prm[i].Radius;
            float range = r * 2 + 1;
            int x0 = CellX(p.X - range), x1 = CellX(p.X + range);
            int z0 = CellZ(p.Y - range), z1 = CellZ(p.Y + range);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * gridW + x;
                    for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                    {
                        int j = cellItems[k];
                        // Takes each pair once, from the lower index, and leaves out the agent
                        // itself.
                        if (j <= i) continue;
                        float o = r + prm[j].Radius - Vec2.Distance(p, pos[j]);
                        if (o > worst) worst = o;
                    }
                }
        }
        return worst;
    }
}
