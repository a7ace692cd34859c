using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace BrioUtils.ResourceManagament;

/// <summary>
/// Loads content by folder and file name ("levels" + "level-3" is content/levels/level-3.json). Each
/// returns the asset of the asked kind, or none when there is none of that kind at the path. A path that
/// would leave the content folder, or a broken file, is refused with one logged error and gives none.
/// </summary>
public static class ResourceUtils
{
    public const string LEVELS_FOLDER = "levels";
    public const string MATERIALS_FOLDER = "materials";
    public const string BONUS_FOLDER = "/_bonus/";

    public static Template? LoadTemplate(string folder, string file) => Load<Template>(folder + "/" + file, nameof(LoadTemplate));

    /// <summary>A level template from <paramref name="folder"/>, or from its bonus folder when <paramref name="bonus"/> is set.</summary>
    public static Template? LoadLevel(string file, bool bonus = false, string folder = LEVELS_FOLDER) =>
        Load<Template>(bonus ? folder + BONUS_FOLDER + file : folder + "/" + file, nameof(LoadLevel));

    public static SpriteAsset? LoadSprite(string folder, string file) => Load<SpriteAsset>(folder + "/" + file, nameof(LoadSprite));

    public static Material? LoadMaterial(string file, string folder = MATERIALS_FOLDER) => Load<Material>(folder + "/" + file, nameof(LoadMaterial));

    static T? Load<T>(string path, string caller) where T : class
    {
        if (ContentPath.Problem(path) is { } problem)
        {
            Log.Error($"{nameof(ResourceUtils)}.{caller}: '{path}' is refused: {problem}.");
            return null;
        }
        try
        {
            return ContentLibrary.Current.Load<T>(path);
        }
        catch (ContentError e)
        {
            Log.Error($"{nameof(ResourceUtils)}.{caller}: '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }
}
