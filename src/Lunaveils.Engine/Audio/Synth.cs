namespace Lunaveils.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>White noise; with a frequency above 0 it holds each random value for one cycle (a pitched, grittier noise).</summary>
    Noise,
}

/// <summary>
/// Attack, decay, sustain level, release. The release ends exactly at the end of the note; attack and release are
/// at least <see cref="MinimumRamp"/> long so no note starts or stops with a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public const float MinimumRamp = 0.002f;

    public static Envelope Blip => new(0.004f, 0.04f, 0.6f, 0.05f);
    public static Envelope Pluck => new(0.003f, 0.12f, 0.25f, 0.1f);
    public static Envelope Pad => new(0.12f, 0.2f, 0.8f, 0.3f);
    public static Envelope Hit => new(0.002f, 0.05f, 0.3f, 0.08f);

    /// <summary>Gain (0..1) at time <paramref name="t"/> of a note lasting <paramref name="duration"/> seconds.</summary>
    public float Evaluate(float t, float duration)
    {
        if (t <= 0f || t >= duration) return 0f;
        var attack = MathF.Min(MathF.Max(Attack, MinimumRamp), duration / 2f);
        var release = MathF.Min(MathF.Max(Release, MinimumRamp), duration - attack);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        float level;
        if (t < attack) level = t / attack;
        else if (Decay > 0f && t < attack + Decay) level = 1f - (1f - sustain) * (t - attack) / Decay;
        else level = Decay > 0f ? sustain : 1f;
        var remaining = duration - t;
        if (remaining < release) level *= remaining / release;
        return level;
    }
}

/// <summary>One synthesised note. <see cref="EndFrequency"/> above 0 slides the pitch (exponentially) over the note.</summary>
public sealed record Tone(Waveform Wave, float Frequency, float Duration, float Volume = 0.5f, float EndFrequency = 0f, float Duty = 0.5f)
{
    public Envelope Envelope { get; init; } = Envelope.Blip;
}

/// <summary>A tone placed at <see cref="Start"/> seconds in a sequence.</summary>
public readonly record struct Note(float Start, Tone Tone);

/// <summary>Makes the game's sounds in code: tones, sequences of notes, mixes, turned into 16-bit clips.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Peak level a finished clip is limited to, a little under full scale.</summary>
    public const float Headroom = 0.97f;

    public static float MidiToFrequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One tone as mono samples in -1..1 (times its volume). Noise is seeded, so a sound is the same every run.</summary>
    public static float[] Render(Tone tone, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(tone);
        if (!(tone.Duration > 0f)) return [];
        var count = (int)MathF.Round(tone.Duration * sampleRate);
        var buffer = new float[count];
        // The envelope spans first to last sample, so both are exactly silent.
        var span = MathF.Max(count - 1, 1) / (float)sampleRate;
        var rng = new XorShift(seed);
        var f0 = MathF.Max(tone.Frequency, 0f);
        var f1 = tone.EndFrequency > 0f ? tone.EndFrequency : f0;
        var ratio = f0 > 0f ? f1 / f0 : 1f;
        double phase = 0;
        var held = rng.Next();
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / sampleRate;
            var u = t / tone.Duration;
            var f = f0 > 0f ? f0 * MathF.Pow(ratio, u) : 0f;
            var p = (float)phase;
            var s = tone.Wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < tone.Duty ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => f > 0f ? held : rng.Next(),
            };
            buffer[i] = s * tone.Volume * tone.Envelope.Evaluate(t, span);
            phase += f / sampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                held = rng.Next();
            }
        }
        return buffer;
    }

    /// <summary>Notes rendered and added at their start times; the result lasts until the last note ends.</summary>
    public static float[] Sequence(IEnumerable<Note> notes, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var placed = new List<(int Offset, float[] Samples)>();
        var length = 0;
        var n = 0;
        foreach (var note in notes)
        {
            var samples = Render(note.Tone, sampleRate, seed + n++);
            var offset = (int)MathF.Round(MathF.Max(0f, note.Start) * sampleRate);
            placed.Add((offset, samples));
            length = Math.Max(length, offset + samples.Length);
        }
        var buffer = new float[length];
        foreach (var (offset, samples) in placed)
        {
            for (var i = 0; i < samples.Length; i++) buffer[offset + i] += samples[i];
        }
        return buffer;
    }

    /// <summary>Buffers summed with their gains, all starting together; as long as the longest.</summary>
    public static float[] Mix(params (float[] Samples, float Gain)[] layers)
    {
        var buffer = new float[layers.Length == 0 ? 0 : layers.Max(l => l.Samples.Length)];
        foreach (var (samples, gain) in layers)
        {
            for (var i = 0; i < samples.Length; i++) buffer[i] += samples[i] * gain;
        }
        return buffer;
    }

    /// <summary>A mono 16-bit clip. A buffer louder than <see cref="Headroom"/> is scaled down as a whole, never clipped.</summary>
    public static PcmClip ToClip(float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        var scale = peak > Headroom ? Headroom / peak : 1f;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * scale * short.MaxValue);
        return new PcmClip(pcm, sampleRate);
    }

    public static PcmClip ToClip(Tone tone, int sampleRate = DefaultSampleRate) => ToClip(Render(tone, sampleRate), sampleRate);

    /// <summary>Small deterministic generator: noise must not depend on a shared Random.</summary>
    private struct XorShift(int seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
