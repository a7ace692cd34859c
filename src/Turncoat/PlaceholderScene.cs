using Engine;
using Engine.Rendering;

namespace Turncoat;

/// <summary>Turns its node about the world's up axis at a steady rate.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Node.Rotate(Vec3.UnitY, degreesPerSecond * World.Time.DeltaTime, Engine.Space.World);
}

/// <summary>
/// A stand-in scene made from engine data until the game scene exists: a camera behind and above looking
/// 50° down, a ground plane, and a few team-coloured boxes and spheres, one of them turning.
/// </summary>
public static class PlaceholderScene
{
    public static readonly ColorRGBA groundColor = ColorRGBA.FromHex("#E9E4D8");
    public static readonly ColorRGBA[] teamColors =
    [
        ColorRGBA.FromHex("#1E88E5"),
        ColorRGBA.FromHex("#E5533D"),
        ColorRGBA.FromHex("#2EB872"),
        ColorRGBA.FromHex("#F2C12E"),
    ];

    public static void Build(World world)
    {
        var cameraNode = new Node(world, "Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cameraNode.SetPositionAndRotation(new Vec3(0f, 12f, -10f), Quat.CreateFromAxisAngle(Vec3.UnitX, 50f * MathF.PI / 180f));
        cameraNode.AddComponent<Camera>().FieldOfView = 60f;

        var ground = Shape(world, "Ground", PrimitiveShape.Plane, groundColor, Vec3.Zero, new Vec3(1.4f, 1f, 2.4f));
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        Shape(world, "Blue Box", PrimitiveShape.Box, teamColors[0], new Vec3(-1.9f, 0.75f, -3.2f), new Vec3(1.5f))
            .AddComponent<Spinner>();
        Shape(world, "Red Sphere", PrimitiveShape.Sphere, teamColors[1], new Vec3(2f, 0.8f, -2.2f), new Vec3(1.6f));
        Shape(world, "Green Box", PrimitiveShape.Box, teamColors[2], new Vec3(-1.7f, 0.6f, 1.8f), new Vec3(1.2f, 1.2f, 2f));
        Shape(world, "Yellow Sphere", PrimitiveShape.Sphere, teamColors[3], new Vec3(1.8f, 0.6f, 3f), new Vec3(1.2f));
        Shape(world, "Wall", PrimitiveShape.Box, ColorRGBA.FromHex("#F7F5F0"), new Vec3(0.2f, 0.5f, -0.2f), new Vec3(3f, 1f, 0.6f));
    }

    static Node Shape(World world, string name, PrimitiveShape shape, ColorRGBA color, Vec3 position, Vec3 scale)
    {
        var node = new Node(world, name) { LocalPosition = position, LocalScale = scale };
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Primitive(shape);
        renderer.SharedMaterial = Material.Colored(color, name);
        return node;
    }
}
