using BrioTemplate;
using Engine;

/// <summary>Keeps its node's forward axis on the camera manager's node, world up as up, so labels face the player.</summary>
public class LookAtCamera : Component
{
    protected override void Update()
    {
        var manager = CameraManager.instance;
        if (manager.Alive()) Node.LookAt(manager.Node.Position, Vec3.UnitY);
    }
}
