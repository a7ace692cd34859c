/*
 * Checks two sets of helpers: loading content by folder and file name, and changing
 * post-processing values on a camera or volume. For loading, the constructor writes small JSON
 * files into a temporary folder and attaches a `ContentLibrary` for it to the game's world; the
 * tests then judge the loaded object and the errors in the world's log. For post-processing, `Rig`
 * builds a camera and a volume on one node, with or without each setting. xUnit makes a new
 * instance of the class for each test case, so folders, worlds and logs are not shared.
 */
using BrioUtils.PostProcess;
using BrioUtils.ResourceManagament;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Utils;

public sealed class ResourceUtilsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases from meeting in one folder, as each of them deletes its own
    /// at the end.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "turncoat-resources-" + Guid.NewGuid().ToString("N"));
    readonly GameWorld game = new();

    /// <summary>
    /// Three files are called `level-1` but hold different names, so the loaded name tells which
    /// folder was read. The wall and the coin have a `type`, while the levels and the crate do not;
    /// the tests on mismatched kinds rely on that.
    /// </summary>
    public ResourceUtilsTests()
    {
        Write("levels/level-1", """{"name": "Level One"}""");
        Write("levels/_bonus/level-1", """{"name": "Bonus One"}""");
        Write("arenas/level-1", """{"name": "Arena One"}""");
        Write("props/crate", """{"name": "Crate"}""");
        Write("materials/wall", """{"type": "Material", "colors": [{"name": "_BaseColor", "value": "#F7F5F0"}]}""");
        Write("sprites/coin", """{"type": "SpriteAsset", "sprite": {"shape": "Icon", "icon": "Coin"}, "color": "#F2C12E"}""");
        new ContentLibrary(root).Attach(game.World);
    }

    /// <summary>
    /// Takes a path below the root without its extension and creates the folders on the way. An
    /// existing file is overwritten.
    /// </summary>
    void Write(string path, string json)
    {
        string file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Runs after each test case, also when it failed, so no folders pile up in the temporary
    /// directory.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(false, null, "Level One")]
    [InlineData(true, null, "Bonus One")]
    [InlineData(false, "arenas", "Arena One")]
    public void Levels_load_from_their_folder_or_its_bonus_folder(bool bonus, string? folder, string name)
    {
        // The folder is left out, not passed as null, so that the default folder of `LoadLevel` is
        // what gets tested.
        var level = folder is null ? ResourceUtils.LoadLevel("level-1", bonus) : ResourceUtils.LoadLevel("level-1", bonus, folder);
        Assert.NotNull(level);
        Assert.Equal(name, level.Name);
    }

    /// <summary>
    /// A wrong kind and a missing file are ordinary answers: the loaders return null and log no
    /// error. Refused paths and broken files, tested below, do log one.
    /// </summary>
    [Fact]
    public void Each_loader_gives_its_own_kind_and_none_for_another_kind_or_a_missing_file()
    {
        Assert.Equal("Crate", ResourceUtils.LoadTemplate("props", "crate")!.Name);
        var wall = ResourceUtils.LoadMaterial("wall");
        Assert.Equal(ColorRGBA.FromHex("#F7F5F0"), wall!.Color);
        // Naming the default folder leads to the same object, so a second load gives back the
        // material already loaded.
        Assert.Same(wall, ResourceUtils.LoadMaterial("wall", "materials"));
        var coin = ResourceUtils.LoadSprite("sprites", "coin");
        Assert.Equal(UiSprite.Icon(IconKind.Coin), coin!.sprite);

        Assert.Null(ResourceUtils.LoadTemplate("materials", "wall"));
        Assert.Null(ResourceUtils.LoadMaterial("coin", "sprites"));
        Assert.Null(ResourceUtils.LoadSprite("props", "crate"));
        Assert.Null(ResourceUtils.LoadLevel("level-99"));
        // The level exists directly in `arenas`, but the bonus flag looks in a `_bonus` folder
        // there, and a miss does not fall back to the plain one.
        Assert.Null(ResourceUtils.LoadLevel("level-1", bonus: true, folder: "arenas"));
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The folder and the file name are both checked, as the cases put the bad part in either. The
    /// single error has to name the loader, the joined path and the reason.
    /// </summary>
    [Theory]
    [InlineData("..", "level-1", "'..' would leave the content folder")]
    [InlineData("/etc", "passwd", "absolute paths are refused")]
    [InlineData("levels", "../../secret", "'..' would leave the content folder")]
    [InlineData("C:", "level-1", "drive letters")]
    public void Paths_that_leave_the_content_folder_are_refused_with_a_message_naming_them(string folder, string file, string reason)
    {
        Assert.Null(ResourceUtils.LoadTemplate(folder, file));
        var error = Assert.Single(game.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("LoadTemplate", error.Message);
        Assert.Contains($"'{folder}/{file}'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_broken_file_gives_none_and_one_error_naming_it()
    {
        // Written after the library was attached, yet found, so content is looked up at load time.
        // One unknown component type makes the whole load fail instead of giving a partial level.
        Write("levels/level-2", """{"name": "Broken", "components": [{"type": "NoSuchThing"}]}""");
        Assert.Null(ResourceUtils.LoadLevel("level-2"));
        var error = Assert.Single(game.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("levels/level-2", error.Message);
        Assert.Contains("NoSuchThing", error.Message);
    }
}

public class PostProcessUtilsTests
{
    /// <summary>
    /// Puts both components on one node, which is how the camera's volume is found. A false flag
    /// leaves the setting null, meaning the profile lacks it. The vignette starts at 0.1 with its
    /// override off, so tests can tell a changed value from a changed flag.
    /// </summary>
    static (Camera Camera, PostProcessVolume Volume) Rig(World world, bool vignette, bool depth)
    {
        var node = new Node(world, "Camera");
        var camera = node.AddComponent<Camera>();
        var volume = node.AddComponent<PostProcessVolume>();
        volume.profile.vignette = vignette ? new VignetteSettings { intensity = 0.1f, overrideIntensity = false } : null;
        volume.profile.depthOfField = depth ? new DepthOfFieldSettings { focusDistance = 4f } : null;
        return (camera, volume);
    }

    /// <summary>
    /// Setting through the volume and then through the camera must reach the same profile, so the
    /// second pair of values replaces the first. The override flag stays off: storing an intensity
    /// does not by itself make it show.
    /// </summary>
    [Fact]
    public void Values_are_set_through_the_volume_or_its_camera_and_the_override_flags_stay()
    {
        var world = new World();
        var (camera, volume) = Rig(world, vignette: true, depth: true);

        PostProcessUtils.SetVignette(volume, 0.45f);
        PostProcessUtils.SetDepthOfField(volume, 12f);
        Assert.Equal(0.45f, volume.profile.vignette!.intensity);
        Assert.False(volume.profile.vignette.overrideIntensity);
        Assert.Equal(12f, volume.profile.depthOfField!.focusDistance);

        PostProcessUtils.SetVignette(camera, 0.7f);
        PostProcessUtils.SetDepthOfField(camera, 3f);
        Assert.Equal(0.7f, volume.profile.vignette.intensity);
        Assert.Equal(3f, volume.profile.depthOfField.focusDistance);
    }

    [Fact]
    public void Settings_the_profile_lacks_are_never_added_and_missing_holders_change_nothing()
    {
        var world = new World();
        var (camera, volume) = Rig(world, vignette: false, depth: false);
        PostProcessUtils.SetVignette(camera, 0.5f);
        PostProcessUtils.SetDepthOfField(volume, 5f);
        Assert.Null(volume.profile.vignette);
        Assert.Null(volume.profile.depthOfField);

        // A camera without a volume must not be given one just to hold the value. The casts below
        // choose between the camera and volume overloads.
        var bare = new Node(world, "Bare").AddComponent<Camera>();
        PostProcessUtils.SetVignette(bare, 0.5f);
        PostProcessUtils.SetVignette((Camera)null!, 0.5f);
        PostProcessUtils.SetDepthOfField((PostProcessVolume)null!, 1f);
        Assert.Null(bare.GetComponent<PostProcessVolume>());
    }

    /// <summary>
    /// Follows one volume through its states in order, each step building on the one before.
    /// </summary>
    [Fact]
    public void The_vignette_drawn_follows_activity_overrides_and_weight()
    {
        var world = new World();
        var (camera, volume) = Rig(world, vignette: true, depth: true);
        Assert.Same(volume, PostProcessVolume.For(camera));
        Assert.Equal(0f, volume.EffectiveVignette.Intensity); // the intensity does not override

        volume.profile.vignette!.overrideIntensity = true;
        volume.profile.vignette.intensity = 0.6f;
        volume.weight = 0.5f;
        // The weight scales the intensity: 0.6 × 0.5 = 0.3. The focus distance of 4 in the next
        // check is not halved by it.
        Assert.Equal(0.3f, volume.EffectiveVignette.Intensity, 5);
        Assert.Equal((4f, 5f), volume.EffectiveDepthOfField);

        // An inactive setting counts as 0 although its override is still on. Disabling the whole
        // volume goes further, and `For` no longer finds it.
        volume.profile.vignette.active = false;
        Assert.Equal(0f, volume.EffectiveVignette.Intensity);
        volume.Enabled = false;
        Assert.Null(PostProcessVolume.For(camera));
    }
}
