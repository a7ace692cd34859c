using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Materials, meshes, sprites and world texts as content gives them.</summary>
public class RenderContentTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("turncoat-render-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    void Write(string path, string json)
    {
        string file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void A_castle_from_content_shares_its_material_files_until_one_renderer_asks_for_its_own()
    {
        Write("materials/wall", """{"type": "Material", "colors": [{"name": "_BaseColor", "value": "#F7F5F0"}]}""");
        Write("materials/roof", """
            {"type": "Material", "shader": "Lit", "colors": [{"name": "_BaseColor", "value": "#FF0000"}],
             "floats": [{"name": "_Fill", "value": 0.5}], "vectors": [{"name": "_DissolveOffest", "value": [0, 1, 0, 0]}]}
            """);
        Write("templates/castle", """
            {"name": "Castle", "components": [{"type": "MeshRenderer", "meshName": "Cylinder",
              "materials": [{"asset": "materials/wall"}, {"asset": "materials/wall"}, {"asset": "materials/roof"}]}],
             "children": [
               {"name": "Border", "rotation": [-90, 0, 0], "components": [{"type": "SpriteRenderer", "shape": "Ring", "color": "#E5533D80", "size": [6, 6], "sortingOrder": 2}]},
               {"name": "Lives", "position": [0, 4, 0], "components": [{"type": "WorldText", "text": "3", "fontSize": 1.5, "alignment": "Center"}]}
             ]}
            """);
        using var t = new TestWorld();
        var library = new ContentLibrary(root);
        library.Attach(t.World);
        var template = library.LoadTemplate("templates/castle")!;
        var a = template.Instantiate().GetComponent<MeshRenderer>()!;
        var b = template.Instantiate().GetComponent<MeshRenderer>()!;

        var roof = library.LoadAsset<Material>("materials/roof")!;
        Assert.Equal("roof", roof.Name);
        Assert.Equal(Material.DEFAULT_SHADER, library.LoadAsset<Material>("materials/wall")!.Shader);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f), roof.Color);
        Assert.Equal(0.5f, roof.GetFloat("_Fill"));
        Assert.Equal(new Vec4(0f, 1f, 0f, 0f), roof.DissolveOffset);
        Assert.Same(Mesh.Primitive(PrimitiveShape.Cylinder), a.Mesh);
        Assert.Equal(3, a.MaterialCount);
        Assert.Same(roof, a.GetSharedMaterial(2));
        Assert.Same(roof, b.GetSharedMaterial(2));

        var own = a.Materials[2]!;
        own.Color = new ColorRGBA(0f, 0f, 1f);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f), roof.Color);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f), b.ResolveColor(2, Material.BASE_COLOR));
        Assert.Equal("roof (Instance)", own.Name);

        var border = a.Node.Find("Border")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SpriteShape.Ring, border.Shape);
        Assert.Equal(new Vec2(6f), border.Size);
        Assert.Equal(2, border.SortingOrder);
        Assert.Equal(0.5f, border.Color.a, 2);
        var lives = a.Node.Find("Lives")!.GetComponent<WorldText>()!;
        Assert.Equal("3", lives.Text);
        Assert.Equal(1.5f, lives.FontSize);
    }

    [Fact]
    public void Sprites_and_texts_join_the_render_world_while_enabled_and_copies_keep_their_settings()
    {
        using var t = new TestWorld();
        var sprite = new Node("Splash").AddComponent<SpriteRenderer>();
        sprite.Shape = SpriteShape.Splash;
        sprite.Color = new ColorRGBA(0f, 1f, 0f, 0.5f);
        var text = new Node("Lives").AddComponent<WorldText>();
        text.Text = "12";
        var rendering = t.World.Rendering;
        Assert.Equal(new[] { sprite }, rendering.Sprites);
        Assert.Equal(new[] { text }, rendering.Texts);

        var copy = Instantiator.Instantiate(sprite);
        var textCopy = Instantiator.Instantiate(text);
        Assert.Equal(SpriteShape.Splash, copy.Shape);
        Assert.Equal(sprite.Color, copy.Color);
        Assert.Equal("12", textCopy.Text);
        Assert.Equal(2, rendering.Sprites.Count);

        sprite.Node.SetActive(false);
        text.Enabled = false;
        Assert.Equal(new[] { copy }, rendering.Sprites);
        Assert.Equal(new[] { textCopy }, rendering.Texts);
        EngineObject.DestroyImmediate(copy.Node);
        Assert.Empty(rendering.Sprites);
        sprite.Node.SetActive(true);
        Assert.Equal(new[] { sprite }, rendering.Sprites);

        int version = text.Version;
        text.Text = "12";
        Assert.Equal(version, text.Version);
        text.Text = "11";
        Assert.Equal(version + 1, text.Version);
    }

    [Fact]
    public void A_mesh_name_finds_registered_meshes_and_an_unknown_one_is_reported_once()
    {
        using var t = new TestWorld();
        var made = new Mesh("Banner");
        MeshLibrary.Register("test-banner", () => made);
        var renderer = new Node("Flag").AddComponent<MeshRenderer>();
        renderer.MeshName = "test-banner";
        Assert.Same(made, renderer.Mesh);

        renderer.MeshName = "no-such-mesh";
        Assert.Null(renderer.Mesh);
        Assert.Null(renderer.Mesh);
        var error = Assert.Single(t.World.Log.Entries);
        Assert.Contains("no mesh 'no-such-mesh'", error.Message);
    }

    [Fact]
    public void The_stickman_body_properties_keep_the_names_its_shader_reads()
    {
        var body = new Material();
        body.UpperColor = ColorRGBA.Red;
        body.DissolveOffset = new Vec4(0f, 0.7f, 0f, 0f);
        Assert.Equal(ColorRGBA.Red, body.GetColor("_UpperColor"));
        Assert.Equal(new Vec4(0f, 0.7f, 0f, 0f), body.GetVector("_DissolveOffest"));
        Assert.Equal("Material", body.Name);
        Assert.Equal("Lit", body.Shader);
    }
}
