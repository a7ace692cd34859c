using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>The start screen leaves the player's castle in view, in portrait and landscape windows alike.</summary>
public class ScreenClearanceTests
{
    /// <summary>The castle as the camera sees it: the box around its footprint and its towers' tops, in canvas units.</summary>
    static Rect CastleOnCanvas(Camera camera, Canvas canvas, Vec3 at)
    {
        const float HALF = 2.5f, TALL = 5f;
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        foreach (var dx in new[] { -HALF, HALF })
            foreach (var dz in new[] { -HALF, HALF })
                foreach (var dy in new[] { 0f, TALL })
                {
                    var p = camera.WorldToScreenPoint(at + new Vec3(dx, dy, dz));
                    var c = new Vec2(p.X, p.Y) / canvas.Scale;
                    min = Vec2.Min(min, c);
                    max = Vec2.Max(max, c);
                }
        return Rect.FromMinMax(min, max);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_start_button_and_title_keep_off_the_players_castle_while_the_arena_turns(int width, int height)
    {
        using var s = new GameScreens(width, height);
        var camera = s.World.Rendering.Main!;
        var canvas = s.Get<Canvas>("UI");
        var castle = s.World.Scene.FindAll<Base>().Single(b => b.playerBase);
        var button = s.Rect("UI/MainPanel/StartButton");
        var title = s.Rect("UI/MainPanel/LevelText");

        // A whole turn of the start screen's turntable (about 11.5 s); the camera follows it round.
        for (int i = 0; i < 48; i++)
        {
            s.Seconds(0.25f);
            var seen = CastleOnCanvas(camera, canvas, castle.Node.Position);
            Assert.False(seen.Overlaps(button.WorldRect), $"after {(i + 1) * 0.25f} s the start button {button.WorldRect} covers the player's castle at {seen}");
            Assert.False(seen.Overlaps(title.WorldRect), $"after {(i + 1) * 0.25f} s the title {title.WorldRect} covers the player's castle at {seen}");
        }
    }
}
