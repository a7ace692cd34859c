using Engine;
using Engine.Rendering;

public enum PlaceholderShape
{
    /// <summary>A unit's body: a capsule with the unit material's three properties.</summary>
    StickmanBody,
    /// <summary>A castle block with three materials: walls, stone and the team-coloured roof.</summary>
    Castle,
    /// <summary>The arena floor.</summary>
    Ground,
    /// <summary>An obstacle block.</summary>
    Wall,
}

/// <summary>
/// Gives the mesh renderer on its node a simple mesh and materials when it has none, so that templates
/// show their shape until their real looks are made; a renderer that already has a mesh is left as it is.
/// </summary>
public class PlaceholderLook : Component
{
    public const string STICKMAN_SHADER = "Stickman";

    public PlaceholderShape shape;

    /// <summary>Size of the block shapes; the body capsule's radius and height are x and y.</summary>
    public Vec3 size = Vec3.One;

    static readonly ColorRGBA wallColor = ColorRGBA.FromHex("#F7F5F0");
    static readonly ColorRGBA stoneColor = ColorRGBA.FromHex("#D9D4C7");
    static readonly ColorRGBA groundColor = ColorRGBA.FromHex("#E9E4D8");
    // Saturated, so a castle's roof takes its team's hue (only the hue is replaced).
    static readonly ColorRGBA roofColor = ColorRGBA.FromHex("#E5533D");

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        if (renderer.Mesh is not null) return;
        switch (shape)
        {
            case PlaceholderShape.StickmanBody:
                renderer.Mesh = Mesh.Capsule(size.X, size.Y);
                var body = new Material(STICKMAN_SHADER, "Stickman");
                body.SetColor(StickmanAgent.BASE_COLOR, ColorRGBA.White);
                body.SetColor(StickmanAgent.UPPER_COLOR, ColorRGBA.White);
                body.SetVector(StickmanAgent.DISSOLVE_OFFSET, Vec4.Zero);
                renderer.Material = body;
                break;
            case PlaceholderShape.Castle:
                renderer.Mesh = Mesh.Box(size);
                renderer.Materials = [Material.Colored(wallColor, "Walls"), Material.Colored(stoneColor, "Stone"), Material.Colored(roofColor, "Roof")];
                break;
            case PlaceholderShape.Ground:
                renderer.Mesh = Mesh.Box(size);
                renderer.Material = Material.Colored(groundColor, "Ground");
                break;
            default:
                renderer.Mesh = Mesh.Box(size);
                renderer.Material = Material.Colored(wallColor, "Wall");
                break;
        }
    }
}
