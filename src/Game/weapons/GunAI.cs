using BrioTemplate;
using Engine;

/// <summary>
/// A computer team's turret. It targets the oldest unit on the field of any team but its own, fires
/// while it has one and turns smoothly towards it with a fresh random aiming error every frame, within
/// the same limits as the player's gun. Once off (the end of play) it freezes where it is.
/// </summary>
/// <remarks>
/// The target is kept until it leaves the field or joins the gun's team; then the oldest remaining
/// enemy is taken, in the order the units were spawned (the level's unit parent keeps that order).
/// </remarks>
public class GunAI : GunBase
{
    /// <summary>How far from the target the aim may stray, world units.</summary>
    public const float AIM_ERROR = 2f;

    /// <summary>The share of the remaining turn closed per second of frame time.</summary>
    public const float TURN_RATE = 2f;

    StickmanAgent? selectedAgent;

    public StickmanAgent? SelectedAgent => selectedAgent;

    public override void SetStatus(bool status)
    {
        if (status != canControl) canControl = status;
    }

    protected override void Update()
    {
        if (!canControl) return;
        base.Update();
        AutoAim();
    }

    void AutoAim()
    {
        if (!OnField(selectedAgent)) SelectRandomAgent();
        if (selectedAgent is not null && team is not null && selectedAgent.currentTeam == team.TeamID) SelectRandomAgent();
        if (selectedAgent is null) return;

        var direction = selectedAgent.Node.Position - Node.Position + AIM_ERROR * World.Rules.InsideUnitSphere;
        var look = QuatX.LookRotation(direction, Vec3.UnitY);
        Node.Rotation = QuatX.Slerp(Node.Rotation, look, TURN_RATE * World.Time.DeltaTime);

        // Unlike the player's gun, the roll the turn leaves is kept.
        var angles = Node.LocalEulerAngles;
        Node.LocalEulerAngles = new Vec3(ClampAngle(angles.X, xClamp), ClampAngle(angles.Y, yClamp), angles.Z);
    }

    // Not random: the first unit in spawn order that is not of the gun's team.
    void SelectRandomAgent()
    {
        var parent = LevelManager.instance?.level?.stickmanParent;
        int own = team?.TeamID ?? 0;
        if (parent.Alive())
        {
            var children = parent.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var unit = children[i].GetComponent<StickmanAgent>();
                if (unit is null || unit.IsGone || unit.currentTeam == own) continue;
                canFire = true;
                selectedAgent = unit;
                return;
            }
        }
        canFire = false;
        selectedAgent = null;
    }

    static bool OnField(StickmanAgent? unit) => unit.Alive() && !unit.IsGone;
}
