namespace BrioTemplate;

/// <summary>
/// What the host was asked for on the command line, set before it builds the world and read by the
/// managers when they are created. Not cleared by <see cref="GameReset"/>: it belongs to the run.
/// </summary>
public static class LaunchOptions
{
    /// <summary>
    /// <c>--level N</c>: level N is played again and again and never stored; phone behaviour is off for
    /// the run. Null when not given.
    /// </summary>
    public static int? level;
}
