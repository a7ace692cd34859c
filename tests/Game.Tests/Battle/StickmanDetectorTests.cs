using Engine;

namespace Game.Tests.Battle;

public class StickmanDetectorTests
{
    // Units without goals (no level manager) stand where they are put.
    static BattleFixture Field() => new(withLevelManager: false);

    static void Settle(BattleFixture b) => b.Frames(2); // at least one physics step

    // Units made apart and then walked in, so each enters the others' spheres once. (Made in place,
    // a unit is listed by the rebuild of its team change and again by its trigger entry: the list
    // keeps duplicates.)
    static StickmanAgent[] Gather(BattleFixture b, params (TeamScriptable team, Vec3 at)[] units)
    {
        var made = units.Select((u, i) => b.Unit(u.team, new Vec3(100 + 30 * i, 0, 100))).ToArray();
        Settle(b);
        for (int i = 0; i < made.Length; i++) made[i].Node.Position = units[i].at;
        Settle(b);
        return made;
    }

    [Fact]
    public void Enemies_entering_are_listed_with_an_event_friends_are_not_and_leaving_needs_no_event()
    {
        using var b = Field();
        var watcher = b.Unit(BattleFixture.Blue, Vec3.Zero);
        var friend = b.Unit(BattleFixture.Blue, new Vec3(20, 0, 0));
        var enemy = b.Unit(BattleFixture.Red, new Vec3(-20, 0, 0));
        Settle(b);
        var detector = watcher.Detector!;
        int events = 0;
        detector.OnEnemyEntered.AddListener(() => events++);

        friend.Node.Position = new Vec3(2, 0, 0);
        Settle(b);
        Assert.Empty(detector.DetectedEnemies);
        Assert.Equal(0, events);

        enemy.Node.Position = new Vec3(-2, 0, 0);
        Settle(b);
        Assert.Equal([enemy.Node], detector.DetectedEnemies);
        Assert.Equal(1, events);

        enemy.Node.Position = new Vec3(-20, 0, 0);
        friend.Node.Position = new Vec3(20, 0, 0);
        Settle(b);
        Assert.Empty(detector.DetectedEnemies);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Detectors_meet_unit_bodies_only_not_other_detectors_or_castle_triggers()
    {
        using var b = new BattleFixture();
        b.Castle(BattleFixture.Red, false, new Vec3(0, 0, 3), 3, addToGoals: false);
        var watcher = b.Unit(BattleFixture.Blue, Vec3.Zero);
        // An enemy whose detector sphere overlaps the watcher's while its body stays out of reach.
        var distant = b.Unit(BattleFixture.Red, new Vec3(7, 0, 0));
        b.Begin();
        Settle(b);
        Assert.Empty(watcher.Detector!.DetectedEnemies);
    }

    [Fact]
    public void A_team_change_re_sorts_this_detector_and_the_detectors_around_it_at_once()
    {
        using var b = Field();
        var units = Gather(b, (BattleFixture.Blue, Vec3.Zero), (BattleFixture.Red, new Vec3(2, 0, 0)), (BattleFixture.Red, new Vec3(0, 0, 2)), (BattleFixture.Blue, new Vec3(-2, 0, 0)));
        var (watcher, near, other, ally) = (units[0], units[1], units[2], units[3]);
        Assert.Equal([near.Node, other.Node], watcher.Detector!.DetectedEnemies);

        // Converted to the watcher's team: it drops out of the watcher's list in the same call...
        near.ChangeTeam(BattleFixture.Blue, 999);
        Assert.Equal([other.Node], watcher.Detector.DetectedEnemies);
        Assert.Equal([other.Node], ally.Detector!.DetectedEnemies);
        // ...and its own detector now lists exactly the other-team bodies in its sphere, in query order.
        Assert.Equal([other.Node], near.Detector!.DetectedEnemies);
        Assert.Equal(1, near.Detector.CurrentTeam);

        // Converted to a third team: it is everyone's enemy, and everyone is its.
        near.ChangeTeam(new TeamScriptable(3, ColorRGBA.White), 999);
        Assert.Equal([near.Node, other.Node], watcher.Detector.DetectedEnemies);
        Assert.Contains(near.Node, other.Detector!.DetectedEnemies);
        // Query order is stable but not creation order, so compare as a set.
        Assert.Equal(3, near.Detector.DetectedEnemies.Count);
        Assert.Equal(new HashSet<Node> { watcher.Node, other.Node, ally.Node }, near.Detector.DetectedEnemies.ToHashSet());
    }

    [Fact]
    public void The_closest_enemy_is_measured_in_three_dimensions_and_a_tie_keeps_the_earlier_entry()
    {
        using var b = Field();
        var units = Gather(b, (BattleFixture.Blue, Vec3.Zero), (BattleFixture.Red, new Vec3(0, 2.5f, 0)), (BattleFixture.Red, new Vec3(2, 0, 0)), (BattleFixture.Red, new Vec3(-2, 0, 0)));
        var (watcher, above, ground, tie) = (units[0], units[1], units[2], units[3]);
        var detector = watcher.Detector!;
        Assert.Equal(3, detector.DetectedEnemies.Count);
        var first = detector.DetectedEnemies.First(n => n != above.Node);
        Assert.Same(first, detector.GetClosestEnemy(Vec3.Zero));
        Assert.Contains(tie.Node, detector.DetectedEnemies);
        Assert.Contains(ground.Node, detector.DetectedEnemies);
        // Height counts in full: from a point under the one above, it is the nearest.
        Assert.Same(above.Node, detector.GetClosestEnemy(new Vec3(0, 2, 0)));
    }

    [Fact]
    public void Destroyed_and_gone_units_are_never_targeted_and_are_cleared_from_the_list()
    {
        using var b = Field();
        var units = Gather(b, (BattleFixture.Blue, Vec3.Zero), (BattleFixture.Red, new Vec3(1, 0, 0)), (BattleFixture.Red, new Vec3(2, 0, 0)), (BattleFixture.Red, new Vec3(3, 0, 0)));
        var (watcher, killed, stormed, far) = (units[0], units[1], units[2], units[3]);
        var detector = watcher.Detector!;
        Assert.Same(killed.Node, detector.GetClosestEnemy(Vec3.Zero));

        killed.TakeDamage(1000); // gone now, destroyed at the end of the frame
        Assert.Same(stormed.Node, detector.GetClosestEnemy(Vec3.Zero));
        Assert.Equal([stormed.Node, far.Node], detector.DetectedEnemies);

        Engine.EngineObject.DestroyImmediate(stormed.Node);
        far.Vanish();
        Assert.Null(detector.GetClosestEnemy(Vec3.Zero));
        Assert.Empty(detector.DetectedEnemies);
    }
}
