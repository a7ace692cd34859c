using Engine;
using Engine.Physics;

/// <summary>
/// A unit's sense of its surroundings: a sphere trigger that keeps the enemy units within reach and
/// tells the unit when the list may have gained one. Everyone of another team number is an enemy;
/// when a unit changes team, its detector and every detector around it sort friend and foe afresh.
/// </summary>
/// <remarks>
/// Its node carries a trigger <see cref="SphereCollider"/> on the layer "StickmanDetector" whose
/// radius is the detection range. The layers are set up so that this trigger meets unit bodies only.
/// </remarks>
public class StickmanDetector : Component
{
#pragma warning disable IDE1006 // the event keeps its established name
    /// <summary>Fired whenever the list may have gained entries (also after a rebuild that found none).</summary>
    public GameEvent OnEnemyEntered = new();
#pragma warning restore IDE1006

    // In the order added; may hold duplicates and units destroyed since, which the closest-enemy
    // search clears away. Room for a crowd from the start, so a unit's first fights allocate nothing.
    readonly List<SceneNode> detectedEnemies = new(32);
    int currentTeam;
    SphereCollider? sphere;

    [ThreadStatic] static Collider[]? bodyBuffer;
    [ThreadStatic] static Collider[]? detectorBuffer;

    public int CurrentTeam => currentTeam;

    /// <summary>The enemies seen, in the order added.</summary>
    public IReadOnlyList<SceneNode> DetectedEnemies => detectedEnemies;

    protected override void Awake()
    {
        sphere = GetComponent<SphereCollider>();
        if (sphere is null) World.Log.Write(LogLevel.Error, $"StickmanDetector on '{Node.Path}' has no SphereCollider", this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<StickmanAgent>() is { } unit && unit.currentTeam == currentTeam) return;
        detectedEnemies.Add(other.Node);
        OnEnemyEntered.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<StickmanAgent>() is { } unit && unit.currentTeam == currentTeam) return;
        detectedEnemies.Remove(other.Node);
    }

    /// <summary>This detector's unit now belongs to <paramref name="cTeam"/>: it and every detector within reach re-sort.</summary>
    public void UpdateTeam(int cTeam)
    {
        currentTeam = cTeam;
        UpdateEnemies();
        var buffer = detectorBuffer ??= new Collider[64];
        int count = Overlap(BattleLayers.DetectorMask(World), ref buffer);
        detectorBuffer = null; // the rebuilds below may come back here through their events
        for (int i = 0; i < count; i++)
        {
            var detector = buffer[i].GetComponent<StickmanDetector>();
            detector?.UpdateEnemies();
        }
        Array.Clear(buffer, 0, count);
        detectorBuffer = buffer;
    }

    /// <summary>Rebuilds the list from the unit bodies inside the sphere now, in the query's order.</summary>
    public void UpdateEnemies()
    {
        detectedEnemies.Clear();
        var buffer = bodyBuffer ??= new Collider[64];
        int count = Overlap(BattleLayers.StickmanMask(World), ref buffer);
        bodyBuffer = buffer;
        for (int i = 0; i < count; i++)
        {
            var unit = buffer[i].GetComponent<StickmanAgent>();
            if (unit is not null && unit.currentTeam != currentTeam) detectedEnemies.Add(buffer[i].Node);
        }
        Array.Clear(buffer, 0, count);
        OnEnemyEntered.Invoke();
    }

    /// <summary>
    /// The live enemy nearest to <paramref name="worldPos"/> in three dimensions; the earlier entry wins
    /// a tie. Destroyed entries, and units already gone from the battle, are cleared from the list.
    /// </summary>
    public SceneNode? GetClosestEnemy(Vec3 worldPos)
    {
        SceneNode? best = null;
        float bestDistance = float.MaxValue;
        bool destroyedSeen = false;
        for (int i = 0; i < detectedEnemies.Count; i++)
        {
            var entry = detectedEnemies[i];
            if (!StickmanAgent.IsLive(entry))
            {
                destroyedSeen = true;
                continue;
            }
            float d = Vec3.DistanceSquared(entry.Position, worldPos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = entry;
            }
        }
        if (destroyedSeen)
        {
            int write = 0;
            for (int read = 0; read < detectedEnemies.Count; read++)
            {
                var entry = detectedEnemies[read];
                if (StickmanAgent.IsLive(entry)) detectedEnemies[write++] = entry;
            }
            detectedEnemies.RemoveRange(write, detectedEnemies.Count - write);
        }
        return best;
    }

    int Overlap(int mask, ref Collider[] buffer)
    {
        if (sphere is null) return 0;
        var centre = Node.TransformPoint(sphere.center);
        var s = Node.LossyScale;
        float radius = sphere.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        while (true)
        {
            int count = World.Physics.OverlapSphereNonAlloc(centre, radius, buffer, mask, includeTriggers: true);
            if (count < buffer.Length) return count;
            buffer = new Collider[buffer.Length * 2];
        }
    }
}
