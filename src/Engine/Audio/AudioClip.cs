namespace Engine.Audio;

/// <summary>
/// A sound: a name, a length and, for sounds made in code, its samples (floats in -1..1, channels
/// interleaved). A clip without samples still has a length, so playback state works headless.
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    /// <summary>A clip made of samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Audio clip '{name}': the sample rate must be positive, got {sampleRate}.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"Audio clip '{name}': one or two channels, got {channels}.");
        if (samples.Length % channels != 0) throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / channels / (float)sampleRate;
    }

    /// <summary>A clip known only by its length (no sample data).</summary>
    public AudioClip(string name, float lengthSeconds)
    {
        if (!(lengthSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), $"Audio clip '{name}': the length must be zero or more, got {lengthSeconds}.");
        Name = name;
        samples = Array.Empty<float>();
        SampleRate = 44100;
        Channels = 1;
        Length = lengthSeconds;
    }

    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => samples.Length / Channels;

    public bool HasSamples => samples.Length > 0;

    /// <summary>The samples, channels interleaved; do not change them once the clip is playing.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>Root mean square of the samples.</summary>
    public float Rms
    {
        get
        {
            if (samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in samples) sum += s * s;
            return (float)Math.Sqrt(sum / samples.Length);
        }
    }

    /// <summary>The samples as signed 16-bit integers.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>A 16-bit PCM WAV file of the clip (a 44-byte RIFF header, then the samples).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        void Ascii(int at, string s)
        {
            for (int i = 0; i < s.Length; i++) bytes[at + i] = (byte)s[i];
        }
        Ascii(0, "RIFF");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Ascii(8, "WAVE");
        Ascii(12, "fmt ");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Ascii(36, "data");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm[i]);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
