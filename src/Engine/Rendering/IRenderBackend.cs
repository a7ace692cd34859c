namespace Engine.Rendering;

/// <summary>
/// Draws for a world: the window host implements it and sets <see cref="RenderWorld.Backend"/>. Headless
/// there is none, and cameras render only their background.
/// </summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws the camera's world into <paramref name="target"/> at the target's size and copies the result
    /// into the target's pixels (<see cref="RenderTarget.CopyPixelsFrom"/>).
    /// </summary>
    void Render(Camera camera, RenderTarget target);

    /// <summary>Frees whatever the backend keeps for the target (its GPU texture).</summary>
    void Release(RenderTarget target);
}
