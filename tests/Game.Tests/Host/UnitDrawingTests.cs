using Engine;
using Engine.Content;
using Engine.Raylib;
using Engine.Rendering;
using Game.Tests.Battle;
using StbImageSharp;

namespace Game.Tests.Host;

/// <summary>A fact that opens a window in the test process itself: skipped without a display, except in CI.</summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (!Display.IsAvailable(out string why) && !WindowDisplay.InCi)
            Skip = "Needs a display in the test process (run the tests under xvfb-run): " + why;
    }
}

public class UnitDrawingTests
{
    static readonly TeamScriptable yellow = new(4, ColorRGBA.FromHex("#F2C12E"));

    [InProcessWindowFact]
    public void Units_show_their_team_colours_and_hits_fill_them_from_the_feet_up()
    {
        Assert.True(Display.IsAvailable(out string why), "CI must run the tests with a display (under xvfb-run): " + why);
        string shot = Path.Combine(AppContext.BaseDirectory, "window-units.png");
        File.Delete(shot);

        using var b = new BattleFixture();
        var world = b.World;
        var template = world.Content.LoadTemplate("templates/stickman")!;
        var teams = new[] { BattleFixture.Blue, BattleFixture.Red, BattleFixture.Green, yellow };
        var units = new List<StickmanAgent>();
        for (int i = 0; i < teams.Length; i++)
        {
            var node = Instantiator.Instantiate(template, new Vec3(-2.25f + 1.5f * i, 0f, 0f), Quat.Identity, b.Level.stickmanParent);
            var unit = node.GetComponent<StickmanAgent>()!;
            unit.ChangeTeam(teams[i], Base.SPAWN_HIT_COUNT);
            units.Add(unit);
        }
        // A blue unit hit three times of its four by red: red up to about 1.4 of its 1.8.
        var hit = Instantiator.Instantiate(template, new Vec3(0f, 0f, -2f), Quat.Identity, b.Level.stickmanParent).GetComponent<StickmanAgent>()!;
        hit.ChangeTeam(BattleFixture.Blue, Base.SPAWN_HIT_COUNT);
        for (int i = 0; i < 3; i++) Assert.True(hit.ChangeTeam(BattleFixture.Red, 1));
        // Standing still where they were put, rather than going for each other.
        foreach (var unit in units.Append(hit)) unit.GetComponent<Engine.Navigation.NavMeshAgent>()!.Enabled = false;

        var ground = new Node(world, "Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(30f, 30f);
        ground.SharedMaterial = Material.Colored(ColorRGBA.FromHex("#E9E4D8"));
        var eye = new Node(world, "Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        eye.Position = new Vec3(0f, 3f, -9f);
        eye.Rotation = QuatX.LookRotation(new Vec3(0f, 0.9f, 0f) - eye.Position, Vec3.UnitY);
        var camera = eye.AddComponent<Camera>();

        var host = new WindowHost(world, new WindowOptions { Frames = 50, Dev = true, FinalScreenshot = shot });
        Assert.Equal(0, host.Run());
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        // Every team's colour covers a unit's worth of the picture.
        foreach (var team in teams)
        {
            int seen = Count(image, team.TeamColor);
            Assert.True(seen > 400, $"team {team.TeamID}'s colour shows in only {seen} pixels of {shot}");
        }

        // Each unit stands where the camera maths puts it, in its colour from hips to head.
        ColorRGBA At(Vec3 point)
        {
            var s = camera.WorldToScreenPoint(point);
            return Pixel(image, (int)s.X, image.Height - 1 - (int)s.Y);
        }
        var palette = teams.Select(t => t.TeamColor).Append(ColorRGBA.FromHex("#E9E4D8")).ToArray();
        ColorRGBA Nearest(ColorRGBA seen) => palette.MinBy(c => Distance(Normalised(seen), Normalised(c)));
        foreach (var unit in units)
        {
            var team = teams[units.IndexOf(unit)].TeamColor;
            foreach (float y in new[] { 0.93f, 1.2f, 1.62f })
            {
                var seen = At(unit.Node.Position + new Vec3(0f, y, 0f));
                Assert.True(Nearest(seen) == team, $"unit of team {unit.currentTeam} at height {y}: {seen}, not its colour ({shot})");
            }
        }

        // The hit unit: the shooter's red up its legs and hips, still blue at the head.
        foreach (var (y, colour) in new[] { (0.5f, BattleFixture.Red.TeamColor), (0.93f, BattleFixture.Red.TeamColor), (1.62f, BattleFixture.Blue.TeamColor) })
        {
            var seen = At(hit.Node.Position + new Vec3(0.1f, y, 0f));
            Assert.True(Nearest(seen) == colour, $"the hit unit at height {y}: {seen}, expected {colour} ({shot})");
        }
    }

    static int Count(ImageResult image, ColorRGBA colour)
    {
        var target = Normalised(colour);
        int seen = 0;
        for (int i = 0; i < image.Width * image.Height; i++)
        {
            var p = Pixel(image, i % image.Width, i / image.Width);
            if (p.r + p.g + p.b > 0.3f && Distance(Normalised(p), target) < 0.04f) seen++;
        }
        return seen;
    }

    static ColorRGBA Pixel(ImageResult image, int x, int y)
    {
        x = Math.Clamp(x, 0, image.Width - 1);
        y = Math.Clamp(y, 0, image.Height - 1);
        int i = (y * image.Width + x) * 4;
        return new ColorRGBA(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, image.Data[i + 3] / 255f);
    }

    static float Distance(ColorRGBA a, ColorRGBA b) => Vec3.Distance(new Vec3(a.r, a.g, a.b), new Vec3(b.r, b.g, b.b));

    // Shading scales a colour; comparing directions of colour ignores how brightly it is lit.
    static ColorRGBA Normalised(ColorRGBA c)
    {
        var v = Vec3.Normalize(new Vec3(c.r, c.g, c.b) + new Vec3(1e-3f));
        return new ColorRGBA(v.X, v.Y, v.Z);
    }
}
