using BrioTemplate;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// Each screen of the game scene as drawn in a portrait phone-sized window and in a landscape desktop
/// one: nothing cut at the window's edges, no two controls on top of each other, every label and icon
/// inside its own button or box. With TURNCOAT_UI_PREVIEW set to a folder, each screen is also drawn
/// there as a PNG to look at.
/// </summary>
public class ScreenLayoutTests
{
    public enum Screen
    {
        Main,
        Settings,
        Game,
        Success,
        Fail,
    }

    static readonly string[] mainWidgets =
    {
        "UI/MainPanel/CoinPanel", "UI/MainPanel/LevelText", "UI/MainPanel/StartButton", "UI/MainPanel/Settings/SettingsButton",
    };

    static string[] Widgets(Screen screen) => screen switch
    {
        Screen.Main => mainWidgets,
        Screen.Settings => [.. mainWidgets, "UI/MainPanel/Settings/SoundButton", "UI/MainPanel/Settings/VibrationButton"],
        Screen.Game => ["UI/GamePanel/CoinPanel", "UI/GamePanel/RestartButton"],
        Screen.Success => ["UI/EndPanel/Success/Title", "UI/EndPanel/Success/Reward", "UI/EndPanel/Success/ContinueButton"],
        _ => ["UI/EndPanel/Fail/Title", "UI/EndPanel/Fail/ContinueButton"],
    };

    public static TheoryData<Screen, int, int> Cases()
    {
        var data = new TheoryData<Screen, int, int>();
        foreach (var screen in Enum.GetValues<Screen>())
        {
            data.Add(screen, 540, 960);
            data.Add(screen, 1280, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_fits_the_window_with_its_controls_apart_and_its_labels_inside_them(Screen screen, int width, int height)
    {
        // Long numbers, so the boxes are measured at their fullest.
        using var s = new GameScreens(width, height, stored: new[] { ("level", 123), ("money", 99999) });
        Show(s, screen);
        var list = s.World.Ui.BuildDrawList();
        if (Environment.GetEnvironmentVariable("TURNCOAT_UI_PREVIEW") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            UiPreview.Save(list, width, height, Path.Combine(folder, $"{screen.ToString().ToLowerInvariant()}-{width}x{height}.png"));
        }

        var commands = list.Commands.ToArray();
        Assert.NotEmpty(commands);
        foreach (var cmd in commands) Assert.False(cmd.clipped, $"{cmd} from '{cmd.source.Node.Path}' is cut by the window's edge");

        var widgets = Widgets(screen);
        var bounds = widgets.Select(path =>
        {
            var node = s.Node(path);
            var drawn = commands.Where(c => IsUnder(c.source.Node, node)).ToArray();
            Assert.True(drawn.Length > 0, $"'{path}' is not drawn");
            return drawn.Select(Bounds).Aggregate(Union);
        }).ToArray();
        for (int i = 0; i < widgets.Length; i++)
        {
            for (int j = i + 1; j < widgets.Length; j++)
                Assert.False(bounds[i].Overlaps(bounds[j]), $"'{widgets[i]}' at {bounds[i]} overlaps '{widgets[j]}' at {bounds[j]}");
        }

        // A label or an icon stays inside the nearest box drawn under it.
        foreach (var cmd in commands)
        {
            var holder = HolderOf(cmd.source.Node, commands);
            if (holder is not { } box) continue;
            var b = Bounds(cmd);
            Assert.True(b.x >= box.box.x - 1 && b.y >= box.box.y - 1 && b.XMax <= box.box.XMax + 1 && b.YMax <= box.box.YMax + 1,
                $"{cmd} from '{cmd.source.Node.Path}' spills out of {box}");
        }
    }

    static void Show(GameScreens s, Screen screen)
    {
        switch (screen)
        {
            case Screen.Main:
                s.Frames(59); // the start button's label at the top of its pulse
                break;
            case Screen.Settings:
                s.Press("UI/MainPanel/Settings/SettingsButton");
                s.Seconds(0.5f);
                break;
            default:
                s.Press("UI/MainPanel/StartButton");
                s.Seconds(0.6f);
                if (screen == Screen.Success) LevelManager.instance!.Success();
                if (screen == Screen.Fail) LevelManager.instance!.Fail();
                s.Seconds(0.6f);
                break;
        }
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>The drawn image of the nearest ancestor that draws one; none for full-screen backdrops and panels.</summary>
    static DrawCommand? HolderOf(Node node, DrawCommand[] commands)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            foreach (var c in commands)
                if (c.source is Image && c.source.Node == n) return c;
        }
        return null;
    }

    static Rect Bounds(DrawCommand cmd)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        cmd.GetCorners(c);
        var min = Vec2.Min(Vec2.Min(c[0], c[1]), Vec2.Min(c[2], c[3]));
        var max = Vec2.Max(Vec2.Max(c[0], c[1]), Vec2.Max(c[2], c[3]));
        if (cmd.kind == DrawKind.Text && cmd.effect != TextEffect.None)
        {
            min -= new Vec2(cmd.effectDistance);
            max += new Vec2(cmd.effectDistance);
        }
        return Rect.FromMinMax(min, max);
    }

    static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vec2.Min(a.Position, b.Position), Vec2.Max(a.Max, b.Max));
}
