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
    readonly RequestRing requests = new();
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
    public int Capacity
    {
        get => requests.Capacity;
        set => requests.Capacity = Math.Max(1, value);
    }

    /// <summary>Recorded requests, oldest first.</summary>
    public IReadOnlyList<VibrationRequest> Requests => requests;

    public void SelectionTick() => Record(VibrationKind.SelectionTick);

    public void MediumImpact() => Record(VibrationKind.MediumImpact);

    /// <summary>Forgets the recorded requests; sequence numbers keep counting.</summary>
    public void Clear() => requests.Clear();

    void Record(VibrationKind kind)
    {
        var request = new VibrationRequest(++sequence, kind, clock());
        requests.Add(request);
        Requested?.Invoke(request);
    }

    /// <summary>The latest requests in a ring, so a long run neither grows nor shifts a list per tick.</summary>
    sealed class RequestRing : IReadOnlyList<VibrationRequest>
    {
        VibrationRequest[] items = new VibrationRequest[16];
        // Enough for any check of recent requests; a ring this small is full within seconds of firing,
        // after which a request allocates nothing.
        int capacity = 256;
        int start;
        int count;

        public int Capacity
        {
            get => capacity;
            set
            {
                var kept = new List<VibrationRequest>(this);
                if (kept.Count > value) kept.RemoveRange(0, kept.Count - value);
                capacity = value;
                items = new VibrationRequest[Math.Min(Math.Max(kept.Count, 16), capacity)];
                kept.CopyTo(items);
                start = 0;
                count = kept.Count;
            }
        }

        public int Count => count;

        public VibrationRequest this[int index]
        {
            get
            {
                if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
                return items[(start + index) % items.Length];
            }
        }

        public void Add(VibrationRequest request)
        {
            if (count == items.Length && items.Length < capacity)
            {
                var grown = new VibrationRequest[Math.Min(items.Length * 2, capacity)];
                for (int i = 0; i < count; i++) grown[i] = this[i];
                items = grown;
                start = 0;
            }
            if (count < items.Length)
            {
                items[(start + count) % items.Length] = request;
                count++;
            }
            else
            {
                items[start] = request;
                start = (start + 1) % items.Length;
            }
        }

        public void Clear()
        {
            start = 0;
            count = 0;
        }

        public IEnumerator<VibrationRequest> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
