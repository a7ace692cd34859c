using Engine;

namespace Turncoat;

/// <summary>Why a headless run stopped.</summary>
public enum HeadlessEnd
{
    FrameLimit,
    Quit,
    Cancelled,

    /// <summary>The caller's check after a frame said so (a played level has ended).</summary>
    Stopped,
}

public readonly record struct HeadlessResult(int Frames, float GameSeconds, HeadlessEnd End);

/// <summary>
/// Runs a world with no window: fixed frame times (1/60 s unless told otherwise), nothing drawn, for a
/// number of frames or until the game quits. The same frame as in the window, so a seed replays exactly.
/// </summary>
public sealed class HeadlessHost
{
    public const float FRAME_SECONDS = 1f / 60f;

    readonly World world;
    readonly float frameSeconds;

    public HeadlessHost(World world, float frameSeconds = FRAME_SECONDS)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), $"A frame must last more than 0 s, got {frameSeconds}.");
        this.world = world;
        this.frameSeconds = frameSeconds;
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames (none: until the game quits or the run is cancelled).
    /// <paramref name="afterFrame"/>, when given, runs after every frame and stops the run by returning true.
    /// </summary>
    public HeadlessResult Run(int? frames, CancellationToken cancel = default, Func<bool>? afterFrame = null)
    {
        int done = 0;
        var end = HeadlessEnd.FrameLimit;
        while (frames is not { } limit || done < limit)
        {
            if (world.QuitRequested)
            {
                end = HeadlessEnd.Quit;
                break;
            }
            if (cancel.IsCancellationRequested)
            {
                end = HeadlessEnd.Cancelled;
                break;
            }
            world.Frame(frameSeconds);
            done++;
            if (afterFrame is not null && afterFrame())
            {
                end = HeadlessEnd.Stopped;
                break;
            }
        }
        if (end == HeadlessEnd.FrameLimit && world.QuitRequested) end = HeadlessEnd.Quit;
        return new HeadlessResult(done, world.Time.GameTime, end);
    }
}
