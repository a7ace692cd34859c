/*
 * Checks the shipped look of the game by loading real content into a GameWorld, stepping frames
 * and reading the resulting state. Load builds an effect or castle from its template; the effect
 * tests then play it and inspect its live particles. The mesh test reads the castle keep's
 * geometry directly, and the castle test ties that mesh's third part to the material slot with the
 * team hue. The last test loads the whole game scene and looks at its light, camera and vignette.
 */
using Engine;
using Engine.Content;
using Engine.Particles;
using Engine.Rendering;

namespace Game.Tests.Effects;

/// <summary>The effect templates of the content folder and the meshes that give the game its look.</summary>
public class EffectContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so particles, nodes and log
    /// entries of one case are not seen by the next.
    /// </summary>
    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Fails with the path when the template is missing, which spares the callers a null check, and
    /// places the instance one unit above the origin.
    /// </summary>
    Node Load(string path)
    {
        var template = game.World.Content.LoadTemplate(path);
        Assert.True(template is not null, $"no template {path}");
        return template.Instantiate(new Vec3(0f, 1f, 0f), Quat.Identity);
    }

    [Theory]
    [InlineData("effects/unit-hit", 1f)]
    [InlineData("effects/surface-hit", 1f)]
    [InlineData("effects/death-puff", 1f)]
    [InlineData("effects/spawn-ring", 1f)]
    [InlineData("effects/castle-hit", 5f)]
    [InlineData("effects/muzzle-flash", 1f)]
    [InlineData("effects/barrel-burst", 1f)]
    public void Each_effect_waits_for_its_play_then_bursts_and_is_gone_within_a_second_and_a_half(string path, float scale)
    {
        var root = Load(path);
        root.LocalScale = new Vec3(scale);
        var systems = root.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        // Frames without a Play call: a system that starts by itself would hold particles by now.
        game.Frames(3);
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));

        // Play is called on the root's system alone, while the checks cover each system below it,
        // so the true must carry the start down to the children.
        root.GetComponent<ParticleSystem>()!.Play(true);
        game.Frames(2);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0, $"{s.Node.Name} of {path} emitted nothing"));
        // Every system says how it looks; without a renderer it would fall back to plain drops.
        Assert.All(systems, s => Assert.NotNull(s.GetComponent<ParticleRenderer>()));

        // Ninety frames stand for 1.5 s, that is 60 frames a second. IsStopped asks for more than
        // an end of emission: the particles must have died too.
        game.Frames(90);
        Assert.All(systems, s => Assert.True(s.IsStopped, $"{s.Node.Name} of {path} still holds {s.ParticleCount} particles after 1.5 s"));
    }

    [Theory]
    [InlineData("effects/unit-hit")]
    [InlineData("effects/surface-hit")]
    [InlineData("effects/muzzle-flash")]
    [InlineData("effects/barrel-burst")]
    [InlineData("effects/death-puff")]
    public void A_team_coloured_effect_takes_the_team_hue_in_every_part(string path)
    {
        var root = Load(path);
        var red = ColorRGBA.FromHex("#E5533D");
        // Coloured before Play, so that the particles are born with the new hue.
        root.GetComponent<ParticleColorChanger>()!.ChangeColor(red, false);
        root.GetComponent<ParticleSystem>()!.Play(true);
        game.Frames(2);
        ColorRGBA.RGBToHSV(red, out float hue, out _, out _);
        foreach (var system in root.GetComponentsInChildren<ParticleSystem>())
        {
            foreach (var p in system.Particles)
            {
                ColorRGBA.RGBToHSV(p.color, out float h, out float s, out _);
                if (s < 0.05f) continue; // a near-white core has no hue to speak of
                // Hue is a circle from 0 to 1, so the shorter way round counts. The team's red has
                // a hue near 0.022; a particle at 0.99 is 0.968 away by subtraction but only 0.032
                // across the wrap.
                float d = MathF.Abs(h - hue);
                Assert.True(MathF.Min(d, 1f - d) < 0.02f, $"{system.Node.Name} of {path} shows hue {h}, not the team's {hue}");
            }
        }
    }

    [Fact]
    public void The_castle_keep_fills_the_unit_cube_in_three_parts_with_a_banner_on_every_face()
    {
        var keep = MeshLibrary.Find(LookMeshes.CASTLE_KEEP);
        Assert.NotNull(keep);
        // The collider and the blob shadow go by the node's scale of a unit box: the mesh must fill the same box.
        Assert.True(Vec3.Distance(new Vec3(-0.5f), keep.BoundsMin) < 1e-5f, $"bounds start at {keep.BoundsMin}");
        Assert.True(Vec3.Distance(new Vec3(0.5f), keep.BoundsMax) < 1e-5f, $"bounds end at {keep.BoundsMax}");
        Assert.Equal(3, keep.SubMeshes.Count);
        Assert.All(keep.SubMeshes, s => Assert.True(s.IndexCount > 0));

        // Part 2 holds the banners, and the castle test below expects the team colour in material
        // slot 2. The two indices have to move together.
        var banners = keep.SubMeshes[2];
        var vertices = keep.VertexSpan;
        var normals = keep.NormalSpan;
        // A submesh is a range of the shared index buffer; its entries point into the vertex and
        // normal arrays of the whole mesh.
        var indices = keep.IndexSpan.Slice(banners.IndexStart, banners.IndexCount);
        // Only the four upright sides are tested, not top and bottom.
        foreach (var face in new[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ })
        {
            // One vertex is enough. Its normal must lie within about 8 degrees of the face
            // direction (cosine above 0.99) and it must sit in the outer 0.03 of the half-unit
            // box: x = 0.48 with normal (1, 0, 0) counts for the +X face.
            bool outside = false;
            foreach (int i in indices)
                if (Vec3.Dot(normals[i], face) > 0.99f && Vec3.Dot(vertices[i], face) > 0.47f) outside = true;
            Assert.True(outside, $"no banner shows on the face towards {face}");
        }
    }

    [Fact]
    public void A_castle_from_content_draws_its_keep_with_the_team_hue_in_the_banner_slot()
    {
        var castle = Load("templates/castle-blue");
        game.Frames(1);
        var renderer = castle.Find("Keep")!.GetComponent<MeshRenderer>()!;
        Assert.Same(MeshLibrary.Find(LookMeshes.CASTLE_KEEP), renderer.Mesh);
        Assert.Equal(3, renderer.MaterialCount);
        // ResolveColor is asked instead of the material, to get the colour the renderer ends up
        // with for this slot. Only hue is compared, to two decimals, so the content may choose
        // another shade of the blue.
        ColorRGBA.RGBToHSV(renderer.ResolveColor(2, Material.BASE_COLOR), out float hue, out _, out _);
        ColorRGBA.RGBToHSV(ColorRGBA.FromHex("#1E88E5"), out float blue, out _, out _);
        Assert.Equal(blue, hue, 2);
    }

    [Fact]
    public void The_game_scene_lights_the_arena_from_the_upper_left_and_darkens_the_corners_of_its_view()
    {
        // Install comes first, since the scene is looked up by name in the world's scene list
        // right after. The frame that follows lets the scene run once before light and camera are
        // read.
        SceneContent.Install(game.World);
        game.World.Scenes.LoadSceneNow(game.World.Scenes.IndexOf("game"));
        game.Frames(1);
        // A content problem that is only logged would otherwise pass unnoticed, so a warning is
        // enough to fail.
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level >= LogLevel.Warning);

        // This is the direction in which the light travels, not the way to the sun: a negative Y
        // falls downwards and a positive X goes to the right.
        var sun = game.World.Rendering.Lighting.SunDirection;
        Assert.True(sun.Y < -0.5f && sun.X > 0.2f, $"the sunlight should fall down and to the right, not along {sun}");
        var camera = game.World.Rendering.Main!;
        Assert.True(Vec3.Dot(sun, camera.Node.Forward) > 0f, "the light comes from behind the camera, so the castles' fronts are lit");

        var volume = PostProcessVolume.For(camera);
        Assert.NotNull(volume);
        // The lower bound proves that the corners are darkened at all, the upper one keeps the
        // effect mild.
        Assert.InRange(volume.EffectiveVignette.Intensity, 0.05f, 0.5f);
    }
}
