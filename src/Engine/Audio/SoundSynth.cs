/*
 * Sounds are synthesised on first request and then served from a shared cache. Get checks the name
 * and, on a miss, runs Create, which picks one recipe method, fades the end of effects but not of
 * the music, scales the result to a fixed peak and wraps it in an AudioClip. Recipes fill a float
 * buffer either sample by sample, with a running phase and filtered noise, or by mixing notes into
 * it through AddNote. Levels inside a recipe are therefore only relative to each other. Each
 * recipe seeds its own Noise and keeps its working state in locals.
 */
using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// Makes the game's sounds in code, so no sound files are needed: short effects and a looping music
/// bed, as mono 44.1 kHz clips. The same name always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 44100;

    public const string SHOT = "shot";
    public const string HIT = "hit";
    public const string CONVERSION = "conversion";
    public const string CASTLE_HIT = "castle-hit";
    public const string BURST = "burst";
    public const string CLICK = "click";
    public const string START = "start";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string MUSIC = "music";

    static readonly string[] names = { SHOT, HIT, CONVERSION, CASTLE_HIT, BURST, CLICK, START, WIN, LOSE, MUSIC };
    /// <summary>
    /// GetOrAdd may run Create twice if two threads ask for the same new name at once, but only one
    /// clip is stored and handed out. Create touches no shared state, so the extra run is merely
    /// wasted work.
    /// </summary>
    static readonly ConcurrentDictionary<string, AudioClip> cache = new(StringComparer.Ordinal);

    /// <summary>Every sound this synthesiser makes.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>The clip of a named sound, made once and shared (clips are never changed).</summary>
    public static AudioClip Get(string name)
    {
        // This check has to come before the cache, because Create turns any name it does not
        // recognise into the music. A null name also ends here, as an ArgumentException.
        if (!Array.Exists(names, n => n == name))
            throw new ArgumentException($"No synthesised sound is called '{name}'; the sounds are {string.Join(", ", names)}.", nameof(name));
        return cache.GetOrAdd(name, Create);
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        // On a false return the clip is null despite its non-nullable type, so callers must test
        // the result first.
        clip = null!;
        if (!Array.Exists(names, n => n == name)) return false;
        clip = Get(name);
        return true;
    }

    static AudioClip Create(string name)
    {
        // A new sound needs an arm here as well as an entry in names; without the arm it would
        // silently play the music.
        float[] s = name switch
        {
            SHOT => Shot(),
            HIT => Hit(),
            CONVERSION => Conversion(),
            CASTLE_HIT => CastleHit(),
            BURST => Burst(),
            CLICK => Click(),
            START => Start(),
            WIN => Win(),
            LOSE => Lose(),
            _ => Music(),
        };
        // The music is left unfaded because a dip at its end would be heard on every loop. Fading
        // comes before normalising so that the peak is measured on the final samples.
        if (name != MUSIC) FadeEdges(s);
        Normalise(s, name == MUSIC ? 0.55f : 0.85f);
        return new AudioClip(name, s, SAMPLE_RATE);
    }

    // ---- the sounds ------------------------------------------------------------------------------

    static float[] Shot()
    {
        var s = Buffer(0.14f);
        var noise = new Noise(11);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 300f + 800f * MathF.Exp(-t / 0.03f);
            // Phase counts cycles and is accumulated, since the pitch falls from 1100 Hz towards
            // 300 Hz; multiplying the current f by t would give a different sweep.
            phase += f / SAMPLE_RATE;
            float tone = Sine(phase) + 0.3f * Sine(phase * 3);
            // One-pole low-pass: lp moves 35% of the way to each new noise value, so a smaller
            // factor gives a duller sound.
            lp += (noise.Next() - lp) * 0.35f;
            s[i] = tone * Env(t, 0.002f, 0.04f) + lp * Env(t, 0.001f, 0.015f) * 0.8f;
        }
        return s;
    }

    static float[] Hit()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(23);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 70f + 150f * MathF.Exp(-t / 0.03f);
            phase += f / SAMPLE_RATE;
            s[i] = Sine(phase) * Env(t, 0.002f, 0.05f) + noise.Next() * Env(t, 0.0005f, 0.006f) * 0.5f;
        }
        return s;
    }

    static float[] Conversion()
    {
        var s = Buffer(0.28f);
        AddNote(s, 0f, 0.13f, 660f, 0.004f, 0.05f, 1f, Triangle);
        AddNote(s, 0.12f, 0.16f, 990f, 0.004f, 0.06f, 1f, Triangle);
        AddNote(s, 0.12f, 0.16f, 1980f, 0.004f, 0.03f, 0.25f, Sine);
        return s;
    }

    static float[] CastleHit()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(37);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = 40f + 60f * MathF.Exp(-t / 0.08f);
            phase += f / SAMPLE_RATE;
            // The small factor leaves only a low, quiet rumble, which the 2.5 gain below lifts
            // back up.
            lp += (noise.Next() - lp) * 0.08f;
            s[i] = Sine(phase) * Env(t, 0.003f, 0.15f) + lp * 2.5f * Env(t, 0.002f, 0.12f);
        }
        return s;
    }

    static float[] Burst()
    {
        var s = Buffer(0.7f);
        var noise = new Noise(41);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // A falling low-pass: a wet splash that closes as it fades.
            float cutoff = 300f + 3700f * MathF.Exp(-t / 0.12f);
            // Turns a cutoff in Hz into the filter's step: 4000 Hz at the start gives about 0.43,
            // and 300 Hz gives about 0.04.
            float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SAMPLE_RATE);
            lp += (noise.Next() - lp) * k;
            s[i] = lp * Env(t, 0.004f, 0.2f);
        }
        var bubbles = new Noise(43);
        for (int b = 0; b < 6; b++)
        {
            // Next is within -1..1, so bubbles start between 0.03 s and 0.47 s, and the last ends
            // before the 0.7 s buffer does. The start is drawn before the pitch; swapping the
            // draws changes the sound.
            float at = 0.05f + 0.08f * b + 0.02f * bubbles.Next();
            AddNote(s, at, 0.08f, 500f + 250f * (bubbles.Next() + 1f), 0.002f, 0.02f, 0.4f, Sine);
        }
        return s;
    }

    static float[] Click()
    {
        var s = Buffer(0.05f);
        AddNote(s, 0f, 0.05f, 1800f, 0.0005f, 0.008f, 1f, Sine);
        var noise = new Noise(53);
        for (int i = 0; i < s.Length; i++) s[i] += noise.Next() * Env(T(i), 0.0002f, 0.002f) * 0.4f;
        return s;
    }

    static float[] Start()
    {
        var s = Buffer(0.6f);
        float[] notes = { 523.25f, 659.25f, 783.99f };
        for (int n = 0; n < notes.Length; n++)
        {
            // Each later note is shorter by its own delay, so all three end together at 0.6 s.
            AddNote(s, n * 0.13f, 0.6f - n * 0.13f, notes[n], 0.005f, 0.12f, 1f, Triangle);
            AddNote(s, n * 0.13f, 0.6f - n * 0.13f, notes[n] * 2f, 0.005f, 0.06f, 0.2f, Sine);
        }
        return s;
    }

    static float[] Win()
    {
        var s = Buffer(1.4f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int n = 0; n < notes.Length; n++) AddNote(s, n * 0.12f, 0.2f, notes[n], 0.004f, 0.08f, 1f, Triangle);
        // The final chord rings.
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
            AddNote(s, 0.48f, 0.92f, f, 0.01f, 0.35f, 0.45f, Triangle);
        return s;
    }

    static float[] Lose()
    {
        var s = Buffer(1.2f);
        float[] notes = { 392f, 369.99f, 349.23f, 329.63f };
        for (int n = 0; n < notes.Length; n++)
        {
            // The last note starts at 0.54 s and its 0.66 s fills the buffer to exactly 1.2 s.
            float length = n == notes.Length - 1 ? 0.66f : 0.18f;
            AddNote(s, n * 0.18f, length, notes[n], 0.01f, n == notes.Length - 1 ? 0.3f : 0.1f, 1f, SoftSquare, vibrato: n == notes.Length - 1);
        }
        return s;
    }

    /// <summary>Eight seconds at 120 beats a minute over C, G, A minor and F; every note ends inside the loop, so it repeats seamlessly.</summary>
    static float[] Music()
    {
        const float BEAT = 0.5f;
        var s = Buffer(16 * BEAT);
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392f },
            new[] { 246.94f, 293.66f, 392f },
            new[] { 220f, 261.63f, 329.63f },
            new[] { 220f, 261.63f, 349.23f },
        };
        float[] bass = { 65.41f, 98f, 110f, 87.31f };
        for (int c = 0; c < 4; c++)
        {
            float at = c * 4 * BEAT;
            // Each chord lasts 2 s, and the long release brings it to silence just as the next one
            // rises.
            foreach (var f in chords[c]) AddNote(s, at, 4 * BEAT, f, 0.25f, 0.9f, 0.22f, Sine, release: 0.3f);
            for (int b = 0; b < 4; b++)
            {
                AddNote(s, at + b * BEAT, BEAT, bass[c], 0.005f, 0.25f, 0.9f, Triangle);
                AddNote(s, at + b * BEAT + BEAT * 0.5f, BEAT * 0.5f, bass[c] * 2f, 0.005f, 0.08f, 0.3f, Triangle);
            }
        }
        var noise = new Noise(61);
        for (int step = 0; step < 32; step++)
        {
            if (step % 2 == 0) continue; // hats on the off-beats
            // Steps are 0.25 s apart, so step 1 starts at sample 11025 and step 31 at 7.75 s,
            // leaving room for its 0.04 s.
            int from = (int)(step * BEAT * 0.5f * SAMPLE_RATE);
            int to = Math.Min(s.Length, from + (int)(0.04f * SAMPLE_RATE));
            float hp = 0, last = 0;
            for (int i = from; i < to; i++)
            {
                float n = noise.Next();
                // High-pass: only the change between noise samples feeds in, so steady levels die
                // away and the hiss stays.
                hp = 0.6f * (hp + n - last);
                last = n;
                s[i] += hp * Env(T(i - from), 0.0005f, 0.01f) * 0.25f;
            }
        }
        return s;
    }

    // ---- building blocks ---------------------------------------------------------------------

    static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * SAMPLE_RATE)];

    static float T(int i) => i / (float)SAMPLE_RATE;

    /// <summary>
    /// The whole cycles are dropped while still in double, so precision does not fade as the phase
    /// grows.
    /// </summary>
    static float Sine(double phase) => MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase))));

    static float Triangle(double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        // Phase 0 gives 1, 0.25 gives 0 and 0.5 gives -1. The wave starts at its peak, so notes
        // rely on the attack to begin without a click.
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    static float SoftSquare(double phase) => MathF.Tanh(3f * Sine(phase)) * 0.8f;

    /// <summary>A quick rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    static float Env(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>
    /// Mixes a note into s by adding, so notes may overlap. The start must not be negative;
    /// whatever runs past the end of the buffer is cut off.
    /// </summary>
    static void AddNote(float[] s, float start, float length, float frequency, float attack, float decay, float gain,
        Func<double, float> wave, float release = 0.02f, bool vibrato = false)
    {
        int from = (int)(start * SAMPLE_RATE);
        int to = Math.Min(s.Length, (int)((start + length) * SAMPLE_RATE));
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SAMPLE_RATE;
            float f = vibrato ? frequency * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t)) : frequency;
            phase += f / SAMPLE_RATE;
            float left = length - t;
            // Over the last release seconds the note falls linearly to zero, whatever level the
            // decay has reached.
            float tail = left < release ? MathX.Clamp01(left / release) : 1f;
            // The two falls sum to 1 when the attack ends. One decay later the level is about
            // 0.49, against 0.37 for Env, so notes ring longer.
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay) * 0.7f + 0.3f * MathF.Exp(-(t - attack) / (decay * 4f));
            s[i] += wave(phase) * env * tail * gain;
        }
    }

    static void FadeEdges(float[] s)
    {
        int n = Math.Min(s.Length / 4, SAMPLE_RATE / 200); // 5 ms
        // Runs backwards from the last sample, which becomes 0. The start needs no fade because
        // every envelope begins at zero.
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer stays as it is, avoiding a division by zero.
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so sounds are the same on every run.</summary>
    struct Noise
    {
        /// <summary>
        /// Next changes this value in place, so a copied Noise would repeat the same sequence; keep
        /// it in one mutable local.
        /// </summary>
        uint state;

        public Noise(uint seed)
        {
            // A state of zero would stay zero in Next and give a constant -1; adding 1 lets even
            // seed 0 start from 1.
            state = seed * 2654435761u + 1u;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
