using Engine.Content;

namespace Engine.Tests.Content;

public class LoadingTests
{
    [Fact]
    public void Loads_by_path_once_and_gives_none_where_nothing_of_that_kind_is()
    {
        using var w = new ContentWorld();
        var lib = w.Library;
        var castle = lib.LoadTemplate("templates/castle");
        Assert.NotNull(castle);
        Assert.Same(castle, lib.LoadTemplate("templates/castle"));
        Assert.Same(castle, lib.Load<Template>("templates/castle"));
        Assert.Equal("Castle", castle!.Name);

        Assert.Null(lib.LoadTemplate("templates/missing"));
        Assert.Null(lib.LoadAsset<TeamFixture>("teams/missing"));
        Assert.Null(lib.LoadTemplate("teams/red"));                 // a data asset, not a template
        Assert.Null(lib.LoadAsset<TeamFixture>("templates/castle")); // a template, not a data asset
        Assert.Null(lib.LoadAsset<UnitFixture>("teams/red"));        // an asset of another kind
    }

    [Fact]
    public void Data_assets_are_made_once_per_path_and_shared_even_in_cycles()
    {
        using var w = new ContentWorld();
        var red = w.Library.LoadAsset<TeamFixture>("teams/red")!;
        Assert.Equal(2, red.teamId);
        Assert.Equal("red", red.Name);
        Assert.Equal(new ColorRGBA(1f, 128 / 255f, 0f, 1f), red.color);
        Assert.Equal(new[] { new ColorRGBA(0, 0, 0, 128 / 255f), new ColorRGBA(0.5f, 0.25f, 1f) }, red.shades);
        Assert.Same(red, red.profile!.team);
        Assert.Same(red.profile, w.Library.LoadAsset<UnitFixture>("units/basic"));
        Assert.Same(w.Library.LoadTemplate("templates/castle"), red.profile.body);

        var a = w.Template("templates/castle").Instantiate().GetComponent<CastleFixture>()!;
        var b = w.Template("templates/castle").Instantiate().GetComponent<CastleFixture>()!;
        Assert.Same(red, a.team);
        Assert.Same(red, b.team);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("templates/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("templates\\castle")]
    [InlineData("templates/castle.json")]
    [InlineData("templates//castle")]
    [InlineData("")]
    public void Paths_that_could_leave_the_content_folder_are_refused(string path)
    {
        using var w = new ContentWorld();
        var e = Assert.Throws<ContentError>(() => w.Library.LoadTemplate(path));
        Assert.Null(e.JsonPath);
        Assert.StartsWith((path.Length == 0 ? "(empty path)" : path) + ": ", e.Message);
    }

    [Theory]
    [InlineData("bad/malformed", "$", "malformed JSON at line 3")]
    [InlineData("bad/unknown-component", "$.children[1].components[0].type", "unknown component type 'NoSuchComponent'")]
    [InlineData("bad/unknown-field", "$.components[0].Speed", "unknown field 'Speed' of CastleFixture; did you mean 'speed'?")]
    [InlineData("bad/wrong-type", "$.children[0].components[0].lives", "expected a number for int, got a string")]
    [InlineData("bad/fraction", "$.components[0].numbers[1]", "expected a whole number for int, got 2.5")]
    [InlineData("bad/missing-node", "$.components[0].livesNode.node", "no node 'Nowhere' under 'Lives'")]
    [InlineData("bad/no-component", "$.components[0].counter.node", "node 'Lives' has no CounterFixture component")]
    [InlineData("bad/bad-enum", "$.components[0].mode", "'Sleep' is not a Mode value (Idle, Attack)")]
    [InlineData("bad/wrong-asset", "$.components[0].team.asset", "'units/basic' is a UnitFixture, not a TeamFixture")]
    [InlineData("bad/unknown-tag", "$.tag", "unknown tag 'Boss'")]
    [InlineData("bad/nests-itself", "$.children[0].template", "template 'bad/nests-itself' nests itself")]
    [InlineData("bad/ambiguous", "$.components[0].type", "'Twin' is ambiguous (Engine.Tests.Content.TwinsA+Twin, Engine.Tests.Content.TwinsB+Twin); give the full name")]
    [InlineData("bad/bad-method", "$.components[0].onFall[0].method", "CastleFixture has no public void method 'Nothing'")]
    public void Bad_files_name_the_file_the_json_path_and_the_problem(string path, string jsonPath, string problem)
    {
        using var w = new ContentWorld();
        var e = Assert.Throws<ContentError>(() => w.Library.LoadTemplate(path));
        Assert.Equal(path + ".json", e.File);
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.StartsWith(problem, e.Problem);
        Assert.StartsWith($"{path}.json: {jsonPath}: {problem}", e.Message);
        // A bad file stays bad: nothing was cached half-read.
        Assert.Throws<ContentError>(() => w.Library.LoadTemplate(path));
    }

    [Fact]
    public void Component_types_may_be_named_in_full()
    {
        using var w = new ContentWorld();
        var node = w.Template("templates/twins").Instantiate();
        Assert.IsType<TwinsA.Twin>(node.Components[0]);
        var b = Assert.IsType<TwinsB.Twin>(node.Components[1]);
        Assert.Equal(2, b.side);
        Assert.False(b.Enabled);
    }

    [Fact]
    public void A_bad_data_asset_is_an_error_and_is_not_kept()
    {
        using var w = new ContentWorld();
        var e = Assert.Throws<ContentError>(() => w.Library.LoadAsset<TeamFixture>("bad/asset-unknown-field"));
        Assert.Equal("bad/asset-unknown-field.json: $.teamID: unknown field 'teamID' of TeamFixture; did you mean 'teamId'?", e.Message);
        Assert.Throws<ContentError>(() => w.Library.LoadAsset<TeamFixture>("bad/asset-unknown-field"));
    }

    [Fact]
    public void A_build_that_fails_half_way_leaves_nothing_behind()
    {
        using var w = new ContentWorld();
        var template = w.Template("bad/throws");
        var parent = new Node("parent");
        int awakes = CheckedFixture.awakes;
        var e = Assert.Throws<ContentError>(() => template.Instantiate(parent));
        Assert.Equal("bad/throws.json: $.components[0].Checked: setting 'Checked' of CheckedFixture failed: must not be negative (Parameter 'value')", e.Message);
        Assert.Equal(0, parent.ChildCount);
        Assert.Single(w.World.Scene.Roots);
        Assert.Equal(0, w.World.Scene.ComponentCount);
        Assert.Equal(awakes, CheckedFixture.awakes);
    }

    [Fact]
    public void Validate_reports_every_bad_file_once_and_nothing_else()
    {
        using var w = new ContentWorld();
        var files = w.Library.Validate().Select(e => e.File).ToList();
        var expected = Directory.GetFiles(Path.Combine(ContentWorld.Root, "bad"), "*.json")
            .Select(f => "bad/" + Path.GetFileName(f))
            .Where(f => f != "bad/throws.json") // fails only when built
            .Append("scenes/broken.json");
        Assert.Equal(expected.Order(), files.Order());
    }

    [Fact]
    public void Project_settings_give_layers_tags_step_scenes_and_raw_sections()
    {
        using var w = new ContentWorld();
        var project = w.Library.Project;
        Assert.Equal(5, project.LayerIndex("Stickman"));
        Assert.Equal(8, project.LayerIndex("Ground"));
        Assert.Equal("", project.LayerName(7));
        Assert.Equal(-1, project.LayerIndex("Nope"));
        Assert.Equal((1 << 5) | (1 << 6), project.LayerMask("Stickman", "StickmanDetector"));
        Assert.True(project.HasTag("Enemy"));
        Assert.Equal(0.025f, project.FixedDeltaTime);
        Assert.Equal(new[] { "one", "two", "broken" }, project.Scenes);
        var ignore = project.CollisionMatrix!.Value.GetProperty("ignore");
        Assert.Equal("Stickman", ignore[0][1].GetString());
    }

    [Theory]
    [InlineData("""{"layers": ["Default", "Default"]}""", "$.layers[1]", "'Default' is listed twice")]
    [InlineData("""{"fixedDeltaTime": 0}""", "$.fixedDeltaTime", "expected a physics step")]
    [InlineData("""{"scenes": ["../x"]}""", "$.scenes[0]", "'../x': '..' would leave")]
    public void Bad_project_settings_are_content_errors(string json, string jsonPath, string problem)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var e = Assert.Throws<ContentError>(() => ProjectSettings.Parse(doc.RootElement, "project.json"));
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.StartsWith(problem, e.Problem);
    }
}
