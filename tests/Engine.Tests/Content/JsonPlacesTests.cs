using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

public class JsonPlacesTests
{
    const string FILE = """
        {
          // a comment that holds "speed": 1
          "name": "Castle",
          "odd key's": 1,
          "components": [
            {"type": "A"},
            {
              "type": "B",
              "speed": [1,
                2]
            },
          ],
          "children": [{"name": "X", "children": [{"name": "Y"}]}]
        }
        """;

    [Theory]
    [InlineData("$", 1)]
    [InlineData("$.name", 3)]
    [InlineData("$['odd key\\'s']", 4)]
    [InlineData("$.components", 5)]
    [InlineData("$.components[0].type", 6)]
    [InlineData("$.components[1]", 7)]
    [InlineData("$.components[1].speed", 9)]
    [InlineData("$.components[1].speed[1]", 10)]
    [InlineData("$.children[0].children[0].name", 13)]
    [InlineData("$.components[1].nothing", 7)] // as deep as the path goes
    [InlineData("$.components[5].type", 5)]
    public void A_path_gives_the_line_of_its_key_or_item(string jsonPath, int line) =>
        Assert.Equal(line, JsonPlaces.LineOf(Encoding.UTF8.GetBytes(FILE), jsonPath));

    [Theory]
    [InlineData("name")]
    [InlineData("$.")]
    [InlineData("$[x]")]
    [InlineData("$['open")]
    public void A_path_it_cannot_read_gives_no_line(string jsonPath) =>
        Assert.Null(JsonPlaces.LineOf(Encoding.UTF8.GetBytes(FILE), jsonPath));

    [Fact]
    public void Errors_from_the_loader_carry_the_line_of_their_place()
    {
        using var w = new ContentWorld();
        var e = Assert.Throws<ContentError>(() => w.Library.LoadTemplate("bad/wrong-type"));
        Assert.Equal(1, e.Line);
        Assert.Equal("bad/wrong-type.json:1: $.children[0].components[0].lives: expected a number for int, got a string", e.LocatedMessage);

        e = Assert.Throws<ContentError>(() => w.Template("bad/throws").Instantiate());
        Assert.Equal("bad/throws.json:2: $.components[0].Checked: setting 'Checked' of CheckedFixture failed: must not be negative (Parameter 'value')", e.LocatedMessage);

        e = Assert.Throws<ContentError>(() => w.Library.LoadTemplate("bad/malformed"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("bad/malformed.json:3: $: malformed JSON at line 3", e.LocatedMessage);
    }
}
