using System.Buffers.Binary;
using GulpCity.Platform.Audio;

namespace GulpCity.Desktop.Audio;

/// <summary>The game's sounds, made in code as 16-bit mono WAV files in memory. Same bytes on every run.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The WAV bytes of a sound.</summary>
    public static byte[] Wav(SoundName name) => ToWav(Samples(name));

    /// <summary>A sound's samples; a name without a sound of its own throws (a test covers every name).</summary>
    public static float[] Samples(SoundName name) => name switch
    {
        SoundName.Pop => Sweep(0.13f, 620f, 180f, 0.9f, Wave.Sine, decay: 18f),
        SoundName.Coin => Concat(Tone(0.07f, 988f, 0.55f, Wave.Square, decay: 6f), Tone(0.22f, 1319f, 0.55f, Wave.Square, decay: 9f)),
        SoundName.Blast => Noise(0.6f, 0.95f, decay: 6f, smoothing: 0.12f, seed: 7),
        SoundName.Countdown => Tone(0.16f, 660f, 0.7f, Wave.Triangle, decay: 8f),
        SoundName.Go => Mix(Tone(0.42f, 880f, 0.55f, Wave.Triangle, decay: 4f), Tone(0.42f, 1320f, 0.25f, Wave.Sine, decay: 5f)),
        SoundName.Kill => Mix(Sweep(0.42f, 420f, 70f, 0.7f, Wave.Saw, decay: 5f), Noise(0.3f, 0.35f, decay: 10f, smoothing: 0.3f, seed: 3)),
        SoundName.Lose => Concat(Tone(0.22f, 392f, 0.6f, Wave.Triangle, decay: 3f), Tone(0.22f, 330f, 0.6f, Wave.Triangle, decay: 3f), Tone(0.45f, 262f, 0.6f, Wave.Triangle, decay: 3f)),
        SoundName.Win => Concat(Tone(0.12f, 523f, 0.55f, Wave.Square, decay: 4f), Tone(0.12f, 659f, 0.55f, Wave.Square, decay: 4f),
            Tone(0.12f, 784f, 0.55f, Wave.Square, decay: 4f), Tone(0.4f, 1047f, 0.55f, Wave.Square, decay: 3f)),
        // A dull knock: something too big to swallow yet.
        SoundName.Bump => Mix(Sweep(0.16f, 170f, 80f, 0.85f, Wave.Sine, decay: 16f), Noise(0.07f, 0.3f, decay: 35f, smoothing: 0.4f, seed: 11)),
        SoundName.Click => Click(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no sound is made for this name"),
    };

    /// <summary>The WAV bytes of a background loop. The end joins the start without a seam.</summary>
    public static byte[] TrackWav(TrackName name) => ToWav(Track(name));

    public static float[] Track(TrackName name) => name switch
    {
        TrackName.Menu => MenuLoop(),
        TrackName.Match => MatchLoop(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no loop is made for this name"),
    };

    // Notes are MIDI numbers, one per eighth; 0 is a rest, and a note rings until the next one in its voice.
    static float[] MenuLoop()
    {
        int[] chords = [60, 57, 53, 55, 60, 57, 53, 55];              // C, Am, F, G, twice
        int[][] shapes = [[0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7]];
        int[] melody =
        [
            76, 0, 79, 76, 74, 0, 72, 0,   72, 0, 76, 72, 69, 0, 67, 0,   69, 0, 72, 69, 65, 0, 69, 72,   74, 0, 71, 0, 67, 0, 0, 0,
            76, 77, 79, 0, 84, 0, 79, 76,  72, 0, 74, 76, 69, 0, 0, 0,    69, 72, 77, 0, 76, 74, 72, 69,  71, 0, 74, 0, 79, 0, 0, 0,
        ];
        return Song(bpm: 112, chords, shapes, melody, leadWave: Wave.Triangle, leadVolume: 0.2f, drive: false);
    }

    static float[] MatchLoop()
    {
        int[] chords = [57, 53, 60, 55, 57, 53, 60, 55];              // Am, F, C, G, twice
        int[][] shapes = [[0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7]];
        int[] melody =
        [
            69, 0, 72, 0, 76, 0, 74, 72,   69, 0, 72, 0, 77, 76, 74, 0,   72, 0, 76, 0, 79, 0, 76, 74,   71, 0, 74, 0, 79, 0, 74, 0,
            81, 0, 79, 76, 74, 0, 76, 0,   77, 0, 76, 74, 72, 0, 69, 0,   72, 74, 76, 0, 79, 0, 84, 0,   83, 0, 79, 0, 74, 0, 71, 0,
        ];
        return Song(bpm: 138, chords, shapes, melody, leadWave: Wave.Square, leadVolume: 0.12f, drive: true);
    }

    static float[] Song(float bpm, int[] chords, int[][] shapes, int[] melody, Wave leadWave, float leadVolume, bool drive)
    {
        float eighth = 30f / bpm;
        int steps = chords.Length * 8, stepSamples = (int)(eighth * SampleRate), n = steps * stepSamples;
        var mix = new float[n];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int root = chords[bar];
            int[] shape = shapes[bar % shapes.Length];
            for (int e = 0; e < 8; e++)
            {
                int at = (bar * 8 + e) * stepSamples;
                // Bass: the root on every beat, or every eighth when the music drives.
                if (drive || e % 2 == 0)
                    Add(mix, at, Tone(eighth * (drive ? 0.9f : 1.8f), Hz(root - 24 + (drive && e % 4 == 3 ? 12 : 0)), 0.32f, Wave.Triangle, decay: drive ? 5f : 2.5f));
                // An arpeggio of the chord, soft, up and down.
                int arp = shape[(e % 4) switch { 0 => 0, 1 => 1, 2 => 2, _ => 1 }];
                Add(mix, at, Tone(eighth * 0.95f, Hz(root + arp), 0.09f, Wave.Sine, decay: 4f));
                // Drums: kick on the beats (every beat when driving), a tick between, a clap on 2 and 4 when driving.
                if (e % (drive ? 2 : 4) == 0) Add(mix, at, Sweep(0.16f, 130f, 42f, 0.55f, Wave.Sine, decay: 14f));
                if (e % 2 == 1) Add(mix, at, Noise(0.04f, 0.12f, decay: 60f, smoothing: 0.9f, seed: 11 + e));
                if (drive && e % 4 == 2) Add(mix, at, Noise(0.14f, 0.3f, decay: 22f, smoothing: 0.5f, seed: 5));
            }
        }
        for (int i = 0; i < melody.Length && i < steps; i++)
        {
            if (melody[i] == 0) continue;
            int len = 1;
            while (i + len < melody.Length && melody[i + len] == 0 && len < 4) len++;
            Add(mix, i * stepSamples, Tone(eighth * len * 0.92f, Hz(melody[i]), leadVolume, leadWave, decay: 2f));
        }
        for (int i = 0; i < n; i++) mix[i] = MathF.Tanh(mix[i] * 1.2f) * 0.8f;
        return mix;
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Mixes <paramref name="part"/> in at <paramref name="at"/>; what runs past the end comes in at the start, so the loop has no seam.</summary>
    static void Add(float[] mix, int at, float[] part)
    {
        for (int i = 0; i < part.Length; i++) mix[(at + i) % mix.Length] += part[i];
    }

    enum Wave { Sine, Square, Triangle, Saw }

    static float Osc(Wave w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Square => f < 0.5 ? 0.6f : -0.6f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Wave.Saw => (float)(2 * f - 1) * 0.7f,
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    static float[] Tone(float seconds, float hz, float volume, Wave w, float decay) => Sweep(seconds, hz, hz, volume, w, decay);

    static float[] Sweep(float seconds, float fromHz, float toHz, float volume, Wave w, float decay)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate, u = (float)i / n;
            phase += (fromHz + (toHz - fromHz) * u) / SampleRate;
            s[i] = Osc(w, phase) * volume * Envelope(i, n, t, decay);
        }
        return s;
    }

    static float[] Noise(float seconds, float volume, float decay, float smoothing, int seed)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        uint state = (uint)seed * 2654435761u + 1;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            state = state * 1664525u + 1013904223u;
            float white = (state >> 8) / (float)(1 << 24) * 2f - 1f;
            low += (white - low) * smoothing;
            s[i] = low * 2.5f * volume * Envelope(i, n, (float)i / SampleRate, decay);
        }
        return s;
    }

    static float[] Click()
    {
        var s = Tone(0.035f, 1800f, 0.5f, Wave.Sine, decay: 60f);
        return s;
    }

    /// <summary>A 3 ms attack (no click at the start), an exponential decay, and a short fade at the end.</summary>
    static float Envelope(int i, int n, float t, float decay)
    {
        float attack = MathF.Min(1f, i / (0.003f * SampleRate));
        float release = MathF.Min(1f, (n - i) / (0.01f * SampleRate));
        return attack * release * MathF.Exp(-decay * t);
    }

    static float[] Concat(params float[][] parts)
    {
        var all = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(all, at); at += p.Length; }
        return all;
    }

    static float[] Mix(float[] a, float[] b)
    {
        var m = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < m.Length; i++) m[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
        return m;
    }

    /// <summary>RIFF/WAVE, PCM, 16-bit, mono; samples are clipped to −1…1.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var span = b.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);  // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);               // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return b;
    }
}
