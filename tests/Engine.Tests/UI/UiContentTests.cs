/*
 * Takes one interface through the whole content path: JSON is written to a temporary folder,
 * loaded as a template, instantiated, laid out, drawn and tapped, and then the live tree is copied
 * and tapped again. The button's binding calls the ClickCounter at the root of its tree, which
 * lets the test tell the instance from its copy. MENU names types and methods as strings, so
 * renaming ClickCounter or Add needs the same change there.
 */
using Engine.Audio;
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ClickCounter : Component
{
    // Run-time state: a copy starts counting afresh.
    [NonSerialized] public int count;
    [NonSerialized] public string last = "";

    public void Add(string what)
    {
        count++;
        last = what;
    }
}

public class UiContentTests
{
    /// <summary>
    /// The "." in the onClick binding leads to the root, Menu, which holds the ClickCounter, and
    /// not to Start, where the button sits.
    /// </summary>
    const string MENU = """
    {
      "name": "Menu",
      "components": [{"type": "Canvas", "sortOrder": 2}, {"type": "ClickCounter"}],
      "children": [
        {
          "name": "Start",
          "components": [
            {"type": "UiRect", "AnchoredPosition": [0, 300], "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [600, 160]},
            {"type": "Image", "color": "#35C46A", "sprite": {"shape": "RoundedRect", "cornerRadius": 53}},
            {"type": "Button", "onClick": [{"node": ".", "component": "ClickCounter", "method": "Add", "arg": "start"}]}
          ],
          "children": [
            {
              "name": "Label",
              "components": [
                {"type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
                {"type": "Text", "text": "PLAY", "fontSize": 64, "effect": "Shadow"}
              ]
            }
          ]
        },
        {
          "name": "Music",
          "components": [{"type": "AudioSource", "Volume": 0.4, "Loop": true, "PlayOnAwake": true}]
        }
      ]
    }
    """;

    [Fact]
    public void An_interface_built_from_content_lays_out_draws_and_takes_presses_and_so_does_its_copy()
    {
        string root = Path.Combine(Path.GetTempPath(), "turncoat-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "templates", "menu.json"), MENU);
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it loaded from.
            using var t = new TestWorld(new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
            new ContentLibrary(root).Attach(t.World);
            var template = t.World.Content.LoadTemplate("templates/menu")!;
            var menu = template.Instantiate();

            var start = menu.Find("Start")!.GetComponent<UiRect>()!;
            var world = start.WorldRect;
            // The anchor at half of the 1080 wide canvas is 540, less half of the 600 width gives
            // x 240.
            Assert.Equal(new Rect(240, 300, 600, 160), world);
            Assert.Equal(new Vec2(600, 160), menu.Find("Start/Label")!.GetComponent<UiRect>()!.Size);
            var music = menu.Find("Music")!.GetComponent<AudioSource>()!;
            Assert.Equal(0.4f, music.Volume);
            Assert.True(music.Loop);

            var list = t.World.Ui.BuildDrawList();
            Assert.Equal(DrawKind.RoundedRect, list[0].kind);
            // The same rectangle in pixels, halved because 1080 canvas units fill 540 pixels. The
            // taps at (270, 190) hit its centre.
            Assert.Equal(new Rect(120, 150, 300, 80), list[0].box);
            Assert.Equal("PLAY", list[1].text);
            Assert.Equal(TextEffect.Shadow, list[1].effect);

            t.World.Ui.Pointer.Tap(new Vec2(270, 190));
            t.Frames(1);
            var counter = menu.GetComponent<ClickCounter>()!;
            Assert.Equal(1, counter.count);
            Assert.Equal("start", counter.last);

            // A copy of the live tree keeps the layout and its own binding.
            menu.SetActive(false);
            // The source is hidden beforehand because both trees occupy the same place and would
            // compete for the tap.
            var copy = Instantiator.Instantiate(menu);
            copy.SetActive(true);
            Assert.Equal(world, copy.Find("Start")!.GetComponent<UiRect>()!.WorldRect);
            t.World.Ui.Pointer.Tap(new Vec2(270, 190));
            t.Frames(1);
            // A copied binding still tied to the source would give 0 here and 2 on the source's
            // counter.
            Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
            Assert.Equal(1, counter.count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
