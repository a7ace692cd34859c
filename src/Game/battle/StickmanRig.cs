using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// The unit's figure, about 1.8 units tall on its root (feet at 0): hips, spine, a round head, arms and
/// legs of two capsules each, with a pose for every state of <see cref="StickmanAnimation.Controller"/>.
/// Drawn for every renderer whose material uses the "Stickman" shader; the poses are worked out only
/// where something is drawn, so a headless battle never pays for them.
/// </summary>
/// <remarks>
/// Angles are radians. A hanging limb swings forward (towards +z) with a negative turn about x and
/// out to the unit's right (+x) with a positive turn about z.
/// </remarks>
public sealed class StickmanRig : Rig
{
    public const string SHADER = "Stickman";

    public const int HIPS = 0, SPINE = 1, HEAD = 2;
    public const int UPPER_ARM_L = 3, FOREARM_L = 4, UPPER_ARM_R = 5, FOREARM_R = 6;
    public const int THIGH_L = 7, SHIN_L = 8, THIGH_R = 9, SHIN_R = 10;

    public const float HIP_HEIGHT = 0.93f;
    const float THIGH = 0.44f, SHIN = 0.40f, UPPER_ARM = 0.31f, FOREARM = 0.29f;
    const float TAU = MathF.PI * 2f;

    public static StickmanRig Instance { get; } = new();

    static readonly int idle = Animator.StringToHash("Idle");
    static readonly int run = Animator.StringToHash("Run");
    static readonly int attack = Animator.StringToHash("Attack");
    static readonly int defeat = Animator.StringToHash("Defeat");
    static readonly int[] dances = Enumerable.Range(0, StickmanAgent.DANCE_COUNT).Select(i => Animator.StringToHash("Dance" + i)).ToArray();

    // The striking arm over the attack clip: back and up, then forward through the strike, then home.
    static readonly float[] strikeTimes = [0f, 0.28f, StickmanAnimation.STRIKE_TIME, 0.6f, 1f];
    static readonly float[] strikeSwing = [0.35f, -0.9f, 1.55f, 1.35f, 0.35f];
    static readonly float[] strikeElbow = [1.2f, 1.1f, 0.1f, 0.3f, 1.2f];
    // A turn of the chest to the left (negative) brings the right shoulder forward.
    static readonly float[] strikeTwist = [0f, 0.35f, -0.4f, -0.3f, 0f];

    StickmanRig() : base("stickman", Figure())
    {
    }

    static RigPart[] Figure()
    {
        var shoulder = new Vec3(0.2f, 0.43f, 0f);
        return
        [
            RigPart.Bar("Hips", -1, new Vec3(0f, HIP_HEIGHT, 0f), new Vec3(-0.08f, 0f, 0f), new Vec3(0.08f, 0f, 0f), 0.115f),
            RigPart.Limb("Spine", HIPS, Vec3.Zero, new Vec3(0f, 0.44f, 0f), 0.14f),
            RigPart.Ball("Head", SPINE, new Vec3(0f, 0.5f, 0f), new Vec3(0f, 0.19f, 0f), 0.2f),
            RigPart.Limb("UpperArmL", SPINE, shoulder with { X = -shoulder.X }, new Vec3(0f, -UPPER_ARM, 0f), 0.08f),
            RigPart.Limb("ForearmL", UPPER_ARM_L, new Vec3(0f, -UPPER_ARM, 0f), new Vec3(0f, -FOREARM, 0f), 0.075f),
            RigPart.Limb("UpperArmR", SPINE, shoulder, new Vec3(0f, -UPPER_ARM, 0f), 0.08f),
            RigPart.Limb("ForearmR", UPPER_ARM_R, new Vec3(0f, -UPPER_ARM, 0f), new Vec3(0f, -FOREARM, 0f), 0.075f),
            RigPart.Limb("ThighL", HIPS, new Vec3(-0.1f, 0f, 0f), new Vec3(0f, -THIGH, 0f), 0.095f),
            RigPart.Limb("ShinL", THIGH_L, new Vec3(0f, -THIGH, 0f), new Vec3(0f, -SHIN, 0f), 0.09f),
            RigPart.Limb("ThighR", HIPS, new Vec3(0.1f, 0f, 0f), new Vec3(0f, -THIGH, 0f), 0.095f),
            RigPart.Limb("ShinR", THIGH_R, new Vec3(0f, -THIGH, 0f), new Vec3(0f, -SHIN, 0f), 0.09f),
        ];
    }

    /// <summary>Makes the figure the look of every "Stickman" material.</summary>
    public static void Register() => RigLibrary.Register(SHADER, Instance);

    /// <summary>Whether the state of that hash has a pose of its own (others stand idle).</summary>
    public static bool Knows(int stateHash) =>
        stateHash == idle || stateHash == run || stateHash == attack || stateHash == defeat || Array.IndexOf(dances, stateHash) >= 0;

    protected override void PoseState(int stateHash, float phase, float length, Span<Quat> r, out Vec3 shift)
    {
        if (stateHash == run) Run(phase, r, out shift);
        else if (stateHash == attack) Attack(phase, r, out shift);
        else if (stateHash == defeat) Defeat(phase, r, out shift);
        else
        {
            int dance = Array.IndexOf(dances, stateHash);
            if (dance >= 0) Dance(dance, phase, r, out shift);
            else Idle(phase, r, out shift);
        }
    }

    // ---- the states ------------------------------------------------------------------------------

    static void Idle(float phase, Span<Quat> r, out Vec3 shift)
    {
        float breath = MathF.Sin(phase * TAU);
        shift = new Vec3(0f, 0.012f * breath, 0f);
        r[SPINE] = Pitch(0.03f + 0.02f * breath);
        r[HEAD] = Pitch(-0.03f * breath);
        Arm(r, left: true, swing: 0.05f, outward: 0.14f + 0.03f * breath, elbow: 0.25f);
        Arm(r, left: false, swing: 0.05f, outward: 0.14f + 0.03f * breath, elbow: 0.25f);
        Leg(r, left: true, swing: 0f, outward: 0.04f, knee: 0.04f);
        Leg(r, left: false, swing: 0f, outward: 0.04f, knee: 0.04f);
    }

    static void Run(float phase, Span<Quat> r, out Vec3 shift)
    {
        float a = phase * TAU;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        shift = new Vec3(0f, 0.05f * MathF.Abs(s) - 0.03f, 0f);
        r[HIPS] = Yaw(0.12f * s);
        r[SPINE] = Pitch(0.22f) * Yaw(-0.2f * s);
        r[HEAD] = Pitch(-0.15f);
        // A leg bends most at the knee while it swings forward.
        Leg(r, left: true, swing: 0.8f * s, outward: 0f, knee: 0.25f + 1.1f * MathF.Max(0f, c));
        Leg(r, left: false, swing: -0.8f * s, outward: 0f, knee: 0.25f + 1.1f * MathF.Max(0f, -c));
        Arm(r, left: true, swing: -0.75f * s, outward: 0.12f, elbow: 1.35f);
        Arm(r, left: false, swing: 0.75f * s, outward: 0.12f, elbow: 1.35f);
    }

    static void Attack(float phase, Span<Quat> r, out Vec3 shift)
    {
        float swing = Keys(strikeTimes, strikeSwing, phase);
        float elbow = Keys(strikeTimes, strikeElbow, phase);
        float twist = Keys(strikeTimes, strikeTwist, phase);
        float lean = 0.12f + 0.2f * MathF.Max(0f, -twist);
        shift = new Vec3(0f, -0.05f, 0f);
        r[SPINE] = Pitch(lean) * Yaw(twist);
        r[HEAD] = Yaw(-twist * 0.6f);
        Arm(r, left: false, swing: swing, outward: 0.15f, elbow: elbow);
        Arm(r, left: true, swing: 0.6f, outward: 0.2f, elbow: 1.6f);
        Leg(r, left: true, swing: 0.35f, outward: 0.06f, knee: 0.35f);
        Leg(r, left: false, swing: -0.3f, outward: 0.06f, knee: 0.15f);
    }

    static void Defeat(float phase, Span<Quat> r, out Vec3 shift)
    {
        // Down on the knees, then slumped forward with the head hung.
        float kneel = Smooth(Math.Clamp(phase / 0.4f, 0f, 1f));
        float slump = Smooth(Math.Clamp((phase - 0.3f) / 0.7f, 0f, 1f));
        shift = new Vec3(0f, -SHIN * 0.92f * kneel, 0f);
        r[SPINE] = Pitch(0.15f * kneel + 0.55f * slump);
        r[HEAD] = Pitch(0.45f * slump);
        Leg(r, left: true, swing: 0.05f * kneel, outward: 0.08f, knee: 1.55f * kneel);
        Leg(r, left: false, swing: 0.05f * kneel, outward: 0.08f, knee: 1.55f * kneel);
        Arm(r, left: true, swing: 0.25f * slump, outward: 0.12f, elbow: 0.2f);
        Arm(r, left: false, swing: 0.25f * slump, outward: 0.12f, elbow: 0.2f);
    }

    static void Dance(int which, float phase, Span<Quat> r, out Vec3 shift)
    {
        float a = phase * TAU;
        switch (which)
        {
            case 0:
            {
                // Cheering: arms high, waving together, a bounce on every beat.
                float beat = MathF.Abs(MathF.Sin(a * 2f));
                float wave = 0.3f * MathF.Sin(a * 2f);
                shift = new Vec3(0f, 0.06f * beat - 0.04f, 0f);
                r[SPINE] = Roll(0.12f * MathF.Sin(a));
                Arm(r, left: true, swing: 0.15f, outward: 2.6f - wave, elbow: 0.35f);
                Arm(r, left: false, swing: 0.15f, outward: 2.6f + wave, elbow: 0.35f);
                Leg(r, left: true, swing: 0.2f * beat, outward: 0.08f, knee: 0.45f * beat);
                Leg(r, left: false, swing: 0.2f * beat, outward: 0.08f, knee: 0.45f * beat);
                break;
            }
            case 1:
            {
                // Jumping jacks, two a loop.
                float open = 0.5f - 0.5f * MathF.Cos(a * 2f);
                shift = new Vec3(0f, 0.16f * MathF.Sin(MathF.PI * Frac(phase * 4f)), 0f);
                Arm(r, left: true, swing: 0f, outward: 0.2f + 2.6f * open, elbow: 0.1f);
                Arm(r, left: false, swing: 0f, outward: 0.2f + 2.6f * open, elbow: 0.1f);
                Leg(r, left: true, swing: 0f, outward: 0.05f + 0.3f * open, knee: 0.1f);
                Leg(r, left: false, swing: 0f, outward: 0.05f + 0.3f * open, knee: 0.1f);
                break;
            }
            case 2:
            {
                // Disco: the right arm points up and across in turn, hips swaying, the left hand on the hip.
                float up = Smooth(0.5f + 0.5f * MathF.Sin(a * 2f));
                float sway = MathF.Sin(a * 2f);
                shift = new Vec3(0.05f * sway, -0.03f, 0f);
                r[HIPS] = Roll(0.12f * sway);
                r[SPINE] = Roll(-0.18f * sway);
                r[HEAD] = Roll(0.1f * sway);
                Arm(r, left: false, swing: 0.3f, outward: 0.5f + 2.2f * up, elbow: 0.05f);
                Arm(r, left: true, swing: -0.25f, outward: 0.75f, elbow: 1.9f);
                Leg(r, left: true, swing: 0.1f, outward: 0.1f, knee: 0.3f + 0.3f * up);
                Leg(r, left: false, swing: -0.1f, outward: 0.1f, knee: 0.6f - 0.3f * up);
                break;
            }
            case 3:
            {
                // A spin with the arms out, once round each loop.
                float bob = MathF.Abs(MathF.Sin(a * 2f));
                shift = new Vec3(0f, 0.05f * bob, 0f);
                r[HIPS] = Yaw(a);
                r[HEAD] = Pitch(-0.2f);
                Arm(r, left: true, swing: 0f, outward: 1.5f + 0.15f * bob, elbow: 0.15f);
                Arm(r, left: false, swing: 0f, outward: 1.5f + 0.15f * bob, elbow: 0.15f);
                Leg(r, left: true, swing: 0.15f * bob, outward: 0.12f, knee: 0.3f * bob);
                Leg(r, left: false, swing: -0.15f * bob, outward: 0.12f, knee: 0.3f * bob);
                break;
            }
            default:
            {
                // Squats with a punch forward on each, fists turn about.
                float squat = MathF.Abs(MathF.Sin(a * 2f));
                bool right = Frac(phase * 2f) < 0.5f;
                shift = new Vec3(0f, -0.22f * squat, 0f);
                r[SPINE] = Pitch(0.25f * squat);
                r[HEAD] = Pitch(-0.25f * squat);
                Arm(r, left: false, swing: right ? 0.6f + 0.95f * squat : 0.4f, outward: 0.12f, elbow: right ? 1.5f - 1.4f * squat : 1.8f);
                Arm(r, left: true, swing: right ? 0.4f : 0.6f + 0.95f * squat, outward: 0.12f, elbow: right ? 1.8f : 1.5f - 1.4f * squat);
                Leg(r, left: true, swing: 0.9f * squat, outward: 0.2f, knee: 1.5f * squat);
                Leg(r, left: false, swing: 0.9f * squat, outward: 0.2f, knee: 1.5f * squat);
                break;
            }
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------

    static void Arm(Span<Quat> r, bool left, float swing, float outward, float elbow)
    {
        r[left ? UPPER_ARM_L : UPPER_ARM_R] = Pitch(-swing) * Roll(left ? -outward : outward);
        r[left ? FOREARM_L : FOREARM_R] = Pitch(-elbow);
    }

    static void Leg(Span<Quat> r, bool left, float swing, float outward, float knee)
    {
        r[left ? THIGH_L : THIGH_R] = Pitch(-swing) * Roll(left ? -outward : outward);
        r[left ? SHIN_L : SHIN_R] = Pitch(knee);
    }

    static Quat Pitch(float a) => Quat.CreateFromAxisAngle(Vec3.UnitX, a);
    static Quat Yaw(float a) => Quat.CreateFromAxisAngle(Vec3.UnitY, a);
    static Quat Roll(float a) => Quat.CreateFromAxisAngle(Vec3.UnitZ, a);

    static float Frac(float x) => x - MathF.Floor(x);

    static float Smooth(float t) => t * t * (3f - 2f * t);

    // Eased between keys at the given times (the first key at 0, the last at 1).
    static float Keys(float[] times, float[] values, float t)
    {
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float k = (t - times[i - 1]) / MathF.Max(times[i] - times[i - 1], 1e-6f);
            return values[i - 1] + (values[i] - values[i - 1]) * Smooth(Math.Clamp(k, 0f, 1f));
        }
        return values[^1];
    }
}
