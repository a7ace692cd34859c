using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// World texts in their nodes' x-y planes, read from the side each node's forward axis points to, with a
/// ring of outline copies behind the letters. Drawn far to near after the other see-through things.
/// </summary>
sealed unsafe class WorldTextDrawer
{
    const int OUTLINE_COPIES = 12;

    WorldText[] items = new WorldText[16];
    float[] keys = new float[16];
    int[] order = new int[16];

    public void Draw(IReadOnlyList<WorldText> texts, Camera camera, UiFonts? fonts)
    {
        if (fonts is null || texts.Count == 0) return;
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        int n = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (string.IsNullOrEmpty(text.Text) || !(text.Color.a > 0.004f)) continue;
            if (n == items.Length)
            {
                Array.Resize(ref items, n * 2);
                Array.Resize(ref keys, n * 2);
                Array.Resize(ref order, n * 2);
            }
            items[n] = text;
            keys[n] = -Vec3.Dot(text.Node.Position - eye, forward);
            order[n] = n;
            n++;
        }
        Array.Sort(keys, order, 0, n);
        for (int i = 0; i < n; i++) DrawOne(items[order[i]], fonts);
        Array.Clear(items, 0, n);
    }

    static void DrawOne(WorldText text, UiFonts fonts)
    {
        if (!fonts.TryGetFont(text.Bold, out var font, out float spacingPerSize)) return;
        float size = font.BaseSize;
        float spacing = spacingPerSize * size;
        var utf8 = fonts.Encode(text.Text);
        var box = RL.MeasureTextEx(font, utf8, size, spacing);
        float k = text.FontSize / size;

        // Glyph pixels run right and down; seen from the node's front its -x is to the right, -y down.
        float left = text.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -box.X,
            _ => -box.X * 0.5f,
        };
        var model = Matrix4x4.CreateTranslation(left, -box.Y * 0.5f, 0f)
            * Matrix4x4.CreateScale(-k, -k, 1f)
            * text.Node.LocalToWorld;

        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
        float outline = text.OutlineWidth * size;
        var o = text.OutlineColor;
        if (outline > 0f && o.a > 0.004f)
        {
            var tint = SceneDrawer.ToRl(o);
            for (int c = 0; c < OUTLINE_COPIES; c++)
            {
                float a = c * MathF.Tau / OUTLINE_COPIES;
                RL.DrawTextEx(font, utf8, new Vec2(MathF.Cos(a), MathF.Sin(a)) * outline, size, spacing, tint);
            }
            Rlgl.DrawRenderBatchActive();
        }
        RL.DrawTextEx(font, utf8, Vec2.Zero, size, spacing, SceneDrawer.ToRl(text.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }
}
