using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Turncoat;

/// <summary>
/// A developer's line-up of units for looking at their figures and colours up close: one unit of
/// each team standing in a row, and in front of them units part-way filled with another team's
/// colour, as hits leave them, one of them running on the spot. Their bodies use the content's unit
/// material, so they draw exactly as the battle's do.
/// </summary>
public static class UnitsScene
{
    public const string NAME = "units";

    public static readonly ColorRGBA groundColor = ColorRGBA.FromHex("#E9E4D8");

    public static readonly ColorRGBA[] teamColors =
    [
        ColorRGBA.FromHex("#1E88E5"),
        ColorRGBA.FromHex("#E5533D"),
        ColorRGBA.FromHex("#2EB872"),
        ColorRGBA.FromHex("#F2C12E"),
    ];

    /// <summary>A unit of the line-up: where it stands, its team's colour, the colour of the hits it took and how high they fill it.</summary>
    public readonly record struct Unit(Vec3 Position, ColorRGBA Team, ColorRGBA Hits, float Dissolve, bool Running);

    /// <summary>The row of the four teams at the back; in front, red rising up a blue unit and blue up a yellow one.</summary>
    public static readonly Unit[] units =
    [
        new(new Vec3(-2.25f, 0f, 0f), teamColors[0], teamColors[0], -0.05f, false),
        new(new Vec3(-0.75f, 0f, 0f), teamColors[1], teamColors[1], -0.05f, false),
        new(new Vec3(0.75f, 0f, 0f), teamColors[2], teamColors[2], -0.05f, false),
        new(new Vec3(2.25f, 0f, 0f), teamColors[3], teamColors[3], -0.05f, false),
        new(new Vec3(-1f, 0f, -2.2f), teamColors[0], teamColors[1], 1.375f, false),
        new(new Vec3(1f, 0f, -2.2f), teamColors[3], teamColors[0], 0.9f, true),
    ];

    public static void Build(World world)
    {
        StickmanRig.Register();
        var eye = new Node(world, "Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        eye.Position = new Vec3(0f, 3f, -9f);
        eye.Rotation = QuatX.LookRotation(new Vec3(0f, 0.9f, 0f) - eye.Position, Vec3.UnitY);
        eye.AddComponent<Camera>().FieldOfView = 60f;

        var ground = new Node(world, "Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(30f, 30f);
        ground.SharedMaterial = Material.Colored(groundColor);
        ground.CastShadows = false;

        var body = world.Content.LoadAsset<Material>("materials/stickman-body") ?? new Material(StickmanRig.SHADER);
        for (int i = 0; i < units.Length; i++)
        {
            var u = units[i];
            var node = new Node(world, "Unit " + i);
            node.Position = u.Position;
            new Node("Detector", node);
            var renderer = new Node("Body", node).AddComponent<MeshRenderer>();
            renderer.SharedMaterial = body;
            var own = renderer.Material!;
            own.UpperColor = u.Team;
            own.Color = u.Hits;
            own.DissolveOffset = new Vec4(0f, u.Dissolve, 0f, 0f);
            var animator = node.AddComponent<Animator>();
            animator.controller = StickmanAnimation.Controller;
            animator.SetBool(StickmanAnimation.RUNNING, u.Running);
        }
    }
}
