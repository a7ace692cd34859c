using Engine;
using Engine.Navigation;
using Engine.Physics;

/// <summary>
/// A unit moved without a navigation agent: it asks the navmesh for a path to its goal, keeps the
/// corners in a queue and drives its physics body from corner to corner at a fixed speed. While it
/// has no corner to walk to, its body is kinematic and it is a navigation obstacle for others. The
/// path is computed again every half second, and a standing unit never sets off for an end point
/// farther from the goal than the one it has.
/// </summary>
public class StickmanBase : Component
{
    public const float MOVE_SPEED = 3f;
    public const float REPATH_TIME = 0.5f;
    public const float SEARCH_DISTANCE = 100f;
    public const float PROBE_AHEAD = 0.1f;

    public SceneNode? goal;

    /// <summary>Arrival radius at a corner, smallest distance to the goal worth a path, smallest path worth walking.</summary>
    public float minDist;

    NavPath? navPath;
    bool hasPath;
    readonly Queue<Vec3> corners = new();
    readonly List<Vec3> found = new();
    Vec3 currentGoal;
    Vec3 currentDirection;
    float repathTimer = REPATH_TIME;
    Vec3 closestStart;
    Vec3 closestEnd;
    Rigidbody? body;
    NavMeshObstacle? obstacle;
    int currentTeam;

    public bool HasPath => hasPath;
    public int CurrentTeam => currentTeam;
    public Vec3 CurrentGoal => currentGoal;
    public Vec3 ClosestEnd => closestEnd;
    public int CornersLeft => corners.Count;

    protected override void Awake()
    {
        obstacle = GetComponent<NavMeshObstacle>();
        body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        navPath = new NavPath();
        UpdatePath();
    }

    protected override void Update() => Repath(false);

    protected override void FixedUpdate() => MoveAlongPath();

    public virtual void ChangeTeam(TeamScriptable newTeam) => currentTeam = newTeam.TeamID;

    public void Repath(bool force)
    {
        repathTimer -= World.Time.DeltaTime;
        if (repathTimer < 0f || force)
        {
            UpdatePath();
            repathTimer = REPATH_TIME;
        }
    }

    void UpdatePath()
    {
        if (!goal.Alive() || navPath is null) return;
        var previousEnd = closestEnd;
        var position = Node.Position;
        closestStart = position;
        closestEnd = goal.Position;
        float minSqr = minDist * minDist;
        if (HorizontalSqr(closestStart, closestEnd) < minSqr) return;

        var nav = World.Navigation;
        if (!hasPath && nav.SamplePosition(position + Node.Forward * PROBE_AHEAD, out var start, SEARCH_DISTANCE)) closestStart = start.Position;
        if (nav.SamplePosition(closestEnd, out var end, SEARCH_DISTANCE)) closestEnd = end.Position;

        nav.CalculatePath(closestStart, closestEnd, navPath);
        found.Clear();
        foreach (var corner in navPath.Corners) found.Add(corner);

        if (found.Count >= 3 && nav.Raycast(found[^2], closestEnd, out var trace))
        {
            if (trace.Distance < minDist && GetPathLengthSqr(navPath) < minSqr) found.Clear();
            // The new path serves the next step; this one's corners stay as they are.
            closestEnd = trace.Position;
            nav.CalculatePath(closestStart, closestEnd, navPath);
        }

        if (GetPathLengthSqr(navPath) < minSqr) found.Clear();

        if (!hasPath && HorizontalSqr(goal.Position, previousEnd) < HorizontalSqr(goal.Position, closestEnd))
        {
            closestEnd = previousEnd;
            found.Clear();
        }

        corners.Clear();
        foreach (var corner in found) corners.Enqueue(corner);
        GetNextCorner();
    }

    void GetNextCorner()
    {
        if (corners.Count == 0)
        {
            if (body is not null) body.isKinematic = true;
            if (obstacle is not null) obstacle.Enabled = true;
            hasPath = false;
            return;
        }
        currentGoal = corners.Dequeue();
        var toCorner = currentGoal - Node.Position;
        currentDirection = toCorner.LengthSquared() > 0f ? Vec3.Normalize(toCorner) : Vec3.Zero;
        if (body is not null) body.isKinematic = false;
        if (obstacle is not null) obstacle.Enabled = false;
        hasPath = true;
    }

    /// <summary>The sum of the squared horizontal lengths of the path's segments (not the squared length of the path).</summary>
    public static float GetPathLengthSqr(NavPath path)
    {
        var c = path.Corners;
        float sum = 0f;
        for (int i = 1; i < c.Length; i++) sum += HorizontalSqr(c[i - 1], c[i]);
        return sum;
    }

    void MoveAlongPath()
    {
        if (body is null) return;
        if (hasPath)
        {
            if (HorizontalSqr(Node.Position, currentGoal) <= minDist * minDist)
            {
                GetNextCorner();
                return;
            }
            body.Velocity = currentDirection * MOVE_SPEED;
            if (currentDirection.LengthSquared() > 0f) body.Rotation = QuatX.LookRotation(currentDirection, Vec3.UnitY);
            return;
        }
        if (!goal.Alive()) return;
        var towards = goal.Position - Node.Position;
        towards.Y = 0f;
        if (towards.LengthSquared() > 1e-8f) body.Rotation = QuatX.LookRotation(Vec3.Normalize(towards), Vec3.UnitY);
    }

    static float HorizontalSqr(Vec3 a, Vec3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }
}
