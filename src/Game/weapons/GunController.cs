using BrioTemplate;
using Engine;

/// <summary>
/// The player's turret: fires while the finger is down and turns with the input manager's joystick,
/// up for a drag up and right for a drag right, faster the farther the finger is from the press point.
/// Listens to the finger only while switched on.
/// </summary>
public class GunController : GunBase
{
    /// <summary>Degrees per second at full joystick deflection.</summary>
    public const float JOYSTICK_SENSITIVITY = 15f;

    Action? downListener;
    Action<Vec2>? joystickListener;
    Action? upListener;

    protected override void Awake()
    {
        downListener = OnDown;
        joystickListener = OnJoystick;
        upListener = OnUp;
    }

    public override void SetStatus(bool status)
    {
        if (status == canControl) return;
        canControl = status;
        var input = InputManager.instance;
        if (!input.Alive())
        {
            if (status) World.Log.Write(LogLevel.Error, $"GunController on '{Node.Path}' found no input manager: the finger cannot reach it.", this);
        }
        else if (status)
        {
            input.onDown.AddListener(downListener!);
            input.onJoystick.AddListener(joystickListener!);
            input.onUp.AddListener(upListener!);
        }
        else
        {
            input.onDown.RemoveListener(downListener!);
            input.onJoystick.RemoveListener(joystickListener!);
            input.onUp.RemoveListener(upListener!);
        }
        if (!status) canFire = false;
    }

    // Runs whether the gun is on or off, so a gun switched off spins its barrel down.
    protected override void Update() => base.Update();

    void OnDown() => canFire = true;

    void OnUp() => canFire = false;

    void OnJoystick(Vec2 delta)
    {
        float k = World.Time.DeltaTime * JOYSTICK_SENSITIVITY;
        var angles = Node.LocalEulerAngles;
        float pitch = ClampAngle(angles.X - delta.Y * k, xClamp);
        float yaw = ClampAngle(angles.Y + delta.X * k, yClamp);
        Node.LocalEulerAngles = new Vec3(pitch, yaw, 0f);
    }
}
