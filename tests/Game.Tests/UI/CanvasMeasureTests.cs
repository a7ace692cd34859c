/*
 * Checks that UIManager has measured its canvas before a component deeper in the same tree starts.
 * A small interface file is written to a temporary folder, loaded as a template and run for one
 * frame, after which the probe holds the size it saw. A second test checks that the real game
 * scene has the layout this relies on.
 */
using BrioTemplate;
using Engine;
using Engine.Content;

namespace Game.Tests.UI;

/// <summary>Reads the UI manager's canvas size when it starts, as the tutorial panel does.</summary>
public sealed class CanvasSizeProbe : Component
{
    /// <summary>
    /// No measured canvas is negative, so the checks fail if Start never ran.
    /// </summary>
    [NonSerialized] public Vec2 seen = new(-1f);

    protected override void Start() => seen = UIManager.instance!.canvasSize;
}

public class CanvasMeasureTests
{
    // The probe is listed first and sits deepest, so neither file order nor depth puts it after the manager.
    const string INTERFACE = """
    {
      "name": "UI",
      "children": [
        {"name": "Overlay", "children": [{"name": "Tutorial", "components": [{"type": "CanvasSizeProbe"}]}]}
      ],
      "components": [{"type": "Canvas"}, {"type": "UIManager"}]
    }
    """;

    /// <summary>
    /// Both screens are scaled up to a canvas of the same shape: 540 by 960 doubles, and 1280 by
    /// 720 grows by 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]
    [InlineData(1280, 720, 1920f, 1080f)]
    public void A_panel_under_the_canvas_finds_the_canvas_measured_when_it_starts(int width, int height, float w, float h)
    {
        string root = Path.Combine(Path.GetTempPath(), "turncoat-canvas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        try
        {
            File.WriteAllText(Path.Combine(root, "ui", "probe.json"), INTERFACE);
            using var game = new GameWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
            new ContentLibrary(root).Attach(game.World);
            var ui = game.World.Content.LoadTemplate("ui/probe")!.Instantiate();
            game.Frames(1);

            var seen = ui.Find("Overlay/Tutorial")!.GetComponent<CanvasSizeProbe>()!.seen;
            Assert.Equal(w, seen.X, 2);
            Assert.Equal(h, seen.Y, 2);
        }
        finally
        {
            // Runs even when a check fails. The world is declared inside the try block, so it is
            // disposed before its content folder goes.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void In_the_game_scene_the_ui_manager_sits_on_the_canvas_above_the_tutorial_panel_place()
    {
        using var s = new GameScreens();
        var canvas = s.Get<Engine.UI.Canvas>("UI");
        Assert.Same(canvas.Node, s.Ui.Node);
        Assert.Same(canvas.Node, s.Node("UI/TutorialPanel").Parent);
        Assert.Same(canvas.Node, s.Node("UI/PlayArea").Parent);
        Assert.Equal(0, s.Node("UI/PlayArea").SiblingIndex); // under every panel's buttons
    }
}
