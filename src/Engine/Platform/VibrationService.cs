namespace Engine.Platform;

public enum VibrationKind
{
    SelectionTick,
    MediumImpact,
}

/// <summary>One vibration request: its number in the run (from 1), its kind and the clock's time.</summary>
public readonly record struct VibrationRequest(long Sequence, VibrationKind Kind, double Time);

/// <summary>
/// The device vibration. The desktop has no motor: requests are recorded (tests read them) and
/// announced through <see cref="Requested"/>, which the window host turns into a short camera shake.
/// </summary>
public sealed class VibrationService
{
    readonly List<VibrationRequest> requests = new();
    readonly Func<double> clock;
    long sequence;

    /// <param name="clock">Seconds stamped on each request; the owner passes its game clock. Zero when none.</param>
    public VibrationService(Func<double>? clock = null)
    {
        this.clock = clock ?? (() => 0.0);
    }

    /// <summary>Raised after each request is recorded.</summary>
    public event Action<VibrationRequest>? Requested;

    /// <summary>Keep at most this many requests; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 4096;

    /// <summary>Recorded requests, oldest first.</summary>
    public IReadOnlyList<VibrationRequest> Requests => requests;

    public void SelectionTick() => Record(VibrationKind.SelectionTick);

    public void MediumImpact() => Record(VibrationKind.MediumImpact);

    /// <summary>Forgets the recorded requests; sequence numbers keep counting.</summary>
    public void Clear() => requests.Clear();

    void Record(VibrationKind kind)
    {
        var request = new VibrationRequest(++sequence, kind, clock());
        int keep = Math.Max(1, Capacity);
        if (requests.Count >= keep) requests.RemoveRange(0, requests.Count - keep + 1);
        requests.Add(request);
        Requested?.Invoke(request);
    }
}
