using System.Collections;

namespace Engine;

/// <summary>Wait this many seconds of game time (follows the time scale).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Wait this many seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}

/// <summary>Resume right after the next physics step. One instance can be yielded again and again.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep instance = new();
}

/// <summary>Resume at the end of the frame, after drawing. One instance can be yielded again and again.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame instance = new();
}

/// <summary>Resume at the first frame at which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>Resume at the first frame at which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>Refers to a started routine; stale handles are harmless.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    readonly Routine? routine;
    readonly int version;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        version = routine.version;
    }

    public bool IsValid => routine is not null;

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning => routine is not null && routine.version == version && routine.running;

    public void Stop()
    {
        if (IsRunning) routine!.runner.Stop(routine!);
    }

    public bool Equals(RoutineHandle other) => routine == other.routine && version == other.version;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(routine, version);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal sealed class Routine
{
    internal readonly RoutineRunner runner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal int version;
    internal bool running;
    internal float resumeAt;
    internal object? waitingOn;
    internal Routine? awaited;
    internal int awaitedVersion;

    internal Routine(RoutineRunner runner)
    {
        this.runner = runner;
    }
}

/// <summary>Runs the routines of a world, each resumed at the point of the frame its wait names.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly Stack<Routine> spare = new();

    // One queue per resume point; routines are resumed in the order they began waiting.
    List<Routine> nextFrame = new(), nextFrameBatch = new();
    List<Routine> physics = new(), physicsBatch = new();
    List<Routine> endOfFrame = new(), endOfFrameBatch = new();

    internal RoutineRunner(World world)
    {
        this.world = world;
    }

    /// <summary>Number of running routines (for diagnostics).</summary>
    public int RunningCount { get; private set; }

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            world.Log.Write(LogLevel.Error, $"Routine not started: {owner} is inactive or destroyed.", owner);
            return default;
        }
        var r = spare.Count > 0 ? spare.Pop() : new Routine(this);
        r.owner = owner;
        r.running = true;
        r.stack.Push(body);
        (owner.routines ??= new List<Routine>()).Add(r);
        RunningCount++;
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Routine r)
    {
        if (!r.running) return;
        r.running = false;
        r.owner.routines?.Remove(r);
        RunningCount--;
        // The queues drop it when they reach it; it is recycled then.
    }

    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            Stop(list[i]);
        }
    }

    /// <summary>Steps the routine until it waits again or ends.</summary>
    void Advance(Routine r)
    {
        while (r.running)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.LogException(e, r.owner, "routine");
                Finish(r);
                return;
            }
            if (!r.running) return; // stopped from inside its own step
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Enqueue(r, null, nextFrame);
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.resumeAt = world.Time.GameTime + w.Seconds;
                    Enqueue(r, w, nextFrame);
                    return;
                case WaitForSecondsRealtime w:
                    r.resumeAt = world.Time.UnscaledTime + w.Seconds;
                    Enqueue(r, w, nextFrame);
                    return;
                case WaitForPhysicsStep:
                    Enqueue(r, WaitForPhysicsStep.instance, physics);
                    return;
                case WaitForEndOfFrame:
                    Enqueue(r, WaitForEndOfFrame.instance, endOfFrame);
                    return;
                case WaitUntil or WaitWhile:
                    if (ConditionMet(r, top.Current)) continue;
                    Enqueue(r, top.Current, nextFrame);
                    return;
                case RoutineHandle h:
                    if (!h.IsRunning) continue;
                    Enqueue(r, h, nextFrame);
                    return;
                default:
                    // Unknown waits behave as the next frame.
                    Enqueue(r, null, nextFrame);
                    return;
            }
        }
    }

    static void Enqueue(Routine r, object? wait, List<Routine> queue)
    {
        r.waitingOn = wait;
        queue.Add(r);
    }

    bool ConditionMet(Routine r, object wait)
    {
        try
        {
            return wait switch
            {
                WaitUntil u => u.Condition(),
                WaitWhile w => !w.Condition(),
                _ => true,
            };
        }
        catch (Exception e)
        {
            world.LogException(e, r.owner, "routine condition");
            Finish(r);
            return false;
        }
    }

    void Finish(Routine r)
    {
        if (r.running) Stop(r);
    }

    bool Ready(Routine r) => r.waitingOn switch
    {
        null => true,
        WaitForSeconds => world.Time.GameTime >= r.resumeAt,
        WaitForSecondsRealtime => world.Time.UnscaledTime >= r.resumeAt,
        WaitUntil or WaitWhile => ConditionMet(r, r.waitingOn),
        RoutineHandle h => !h.IsRunning,
        _ => true,
    };

    void Recycle(Routine r)
    {
        if (r.running) return;
        r.stack.Clear();
        r.waitingOn = null;
        r.owner = null!;
        r.version++;
        spare.Push(r);
    }

    void RunQueue(ref List<Routine> queue, ref List<Routine> batch, bool checkReady)
    {
        if (queue.Count == 0) return;
        (queue, batch) = (batch, queue);
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.running)
            {
                Recycle(r);
                continue;
            }
            if (checkReady && !Ready(r))
            {
                if (r.running) queue.Add(r);
                else Recycle(r);
                continue;
            }
            r.waitingOn = null;
            Advance(r);
            if (!r.running) Recycle(r);
        }
        batch.Clear();
    }

    /// <summary>Routines waiting for the next frame, for game or real seconds, or for a condition.</summary>
    internal void ResumeFrame() => RunQueue(ref nextFrame, ref nextFrameBatch, checkReady: true);

    internal void ResumeAfterPhysics() => RunQueue(ref physics, ref physicsBatch, checkReady: false);

    internal void ResumeEndOfFrame() => RunQueue(ref endOfFrame, ref endOfFrameBatch, checkReady: false);
}
