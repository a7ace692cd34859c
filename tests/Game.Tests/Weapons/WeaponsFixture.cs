using BrioTemplate;
using Engine;
using Engine.Content;
using Engine.Particles;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Battle;

namespace Game.Tests.Weapons;

/// <summary>
/// A small battle (see <see cref="BattleFixture"/>) with what guns and bullets need: an input manager,
/// the timer manager, pools 0 and 1 filled from the shipped bullet and splash templates, and helpers
/// that build guns, walls and barrels in code.
/// </summary>
public sealed class WeaponsFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public WeaponsFixture(ulong seed = 1)
    {
        Battle = new BattleFixture(seed);
        var inputNode = new Node("Input");
        inputNode.SetActive(false);
        new Node("Cursor", inputNode).AddComponent<UiRect>();
        Input = inputNode.AddComponent<InputManager>();
        inputNode.SetActive(true);
        Timers = new Node("TimerManager").AddComponent<TimerManager>();

        var poolNode = new Node("PoolManager");
        poolNode.SetActive(false);
        Pools = poolNode.AddComponent<PoolManager>();
        Pools.pools = [Pool(poolNode, "Bullets", "templates/bullet"), Pool(poolNode, "Splashes", "templates/splash")];
        poolNode.SetActive(true);
    }

    PoolManager.Pool Pool(Node manager, string name, string template)
    {
        var parent = new Node(name, manager);
        World.Content.LoadTemplate(template)!.Instantiate(parent);
        return new PoolManager.Pool { poolParent = parent };
    }

    public BattleFixture Battle { get; }
    public World World => Battle.World;
    public InputManager Input { get; }
    public TimerManager Timers { get; }
    public PoolManager Pools { get; }
    public LevelManager Manager => Battle.Manager!;

    public static TeamScriptable Blue => BattleFixture.Blue;
    public static TeamScriptable Red => BattleFixture.Red;

    public void Frames(int count = 1) => Battle.Frames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FRAME));

    /// <summary>The objects of pool <paramref name="id"/> handed out and not yet given back by deactivating.</summary>
    public Node[] InUse(int id) => Pools.pools[id].activePoolParent!.Children.Where(c => c.ActiveSelf).ToArray();

    /// <summary>Bullets in flight: those fired within the last 5 s that have hit nothing.</summary>
    public int Flying => InUse(0).Length;

    /// <summary>
    /// A gun of kind <typeparamref name="T"/> at <paramref name="position"/>: its node turns, with a barrel
    /// (local x along the line of fire), a fire point 1 ahead and a muzzle effect with a colour changer.
    /// </summary>
    public T Gun<T>(TeamScriptable team, Vec3 position, float cooldown = 0.11f, Vec2? xClamp = null, Vec2? yClamp = null) where T : GunBase, new()
    {
        var node = new Node("Gun");
        node.SetActive(false);
        node.Position = position;
        var barrel = new Node("Barrel", node) { LocalRotation = QuatX.Euler(0, -90, 0) };
        var fire = new Node("FirePoint", node) { LocalPosition = new Vec3(0, 0, 1) };
        var muzzleNode = new Node("Muzzle", fire);
        var muzzle = muzzleNode.AddComponent<ParticleSystem>();
        muzzle.main.playOnAwake = false;
        muzzleNode.AddComponent<ParticleColorChanger>().StartColor = true;
        var gun = node.AddComponent<T>();
        gun.fireCooldown = cooldown;
        gun.firePoint = fire;
        gun.barrel = barrel;
        gun.muzzleParticle = muzzle;
        gun.team = team;
        gun.xClamp = xClamp ?? new Vec2(-80, 80);
        gun.yClamp = yClamp ?? new Vec2(-180, 180);
        node.SetActive(true);
        return gun;
    }

    /// <summary>A solid wall on "Obstacle": a box of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public Node Wall(Vec3 centre, Vec3 size)
    {
        var node = new Node("Wall") { Layer = Battle.Layer("Obstacle"), Position = centre };
        node.AddComponent<BoxCollider>().size = size;
        return node;
    }

    /// <summary>A fresh bullet from pool 0, given <paramref name="team"/> and fired.</summary>
    public Bullet Shoot(TeamScriptable team, Vec3 from, Vec3 direction)
    {
        var bullet = Pools.GetObjFromPool(0)!.GetComponent<Bullet>()!;
        bullet.SetTeam(team);
        bullet.Fire(from, Vec3.Normalize(direction));
        return bullet;
    }

    public string[] Errors => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Dispose() => Battle.Dispose();
}
