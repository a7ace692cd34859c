namespace Engine.Content;

/// <summary>
/// Scenes from content: sets a world's build list (project.json "scenes") and the scene manager's
/// builder, so <c>world.Scenes.LoadScene(index or name)</c> builds content/scenes/NAME.json at the end
/// of the frame, after the old scene has gone (nodes that survive scene loads stay).
/// </summary>
public static class SceneContent
{
    /// <summary>
    /// Makes <paramref name="world"/> load its scenes from <paramref name="library"/> (attached to the
    /// world; the default library when null) and takes the physics step from the project settings.
    /// A scene that fails to build logs its <see cref="ContentError"/> and leaves the scene empty,
    /// so a bad file never throws out of a frame.
    /// </summary>
    public static void Install(World world, ContentLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        library?.Attach(world);
        library ??= ContentLibrary.For(world);
        var project = library.Project;
        project.ApplyTo(world);
        world.Scenes.SetBuildList(project.Scenes);
        var lib = library;
        world.Scenes.Builder = (w, name) =>
        {
            try
            {
                Build(w, name, lib);
            }
            catch (ContentError e)
            {
                w.Log.Write(LogLevel.Error, e.Message);
            }
            catch (Exception e)
            {
                w.Log.Write(LogLevel.Error, $"building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        };
    }

    /// <summary>Builds the scene content/scenes/<paramref name="name"/>.json into the world now and returns its roots.</summary>
    public static IReadOnlyList<Node> Build(World world, string name, ContentLibrary? library = null)
    {
        library ??= ContentLibrary.For(world);
        var file = library.Scene(name) ?? throw new ContentError(ContentPath.FileOf("scenes/" + name), null, $"there is no scene '{name}' in the content folder");
        var previous = World.Current;
        World.Current = world;
        try
        {
            return Builder.BuildScene(file, world);
        }
        catch (ContentError e) when (library.Locate(e))
        {
            throw;
        }
        finally
        {
            World.Current = previous;
        }
    }
}
