namespace Lunaveils.SoundForge;

/// <summary>Mono float buffers at one rate, and the small bits of signal processing the instruments and the mix need.</summary>
internal static class Dsp
{
    public const int Rate = 22050;

    /// <summary>Partials above this are left out, so nothing folds back under the Nyquist frequency.</summary>
    public const float TopFrequency = Rate * 0.45f;

    public static float[] New(double seconds) => new float[Math.Max(1, (int)Math.Ceiling(seconds * Rate))];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Hz(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="atSeconds"/> on; what overruns the end is dropped.</summary>
    public static void Add(float[] dst, float[] src, double atSeconds, float gain = 1f)
    {
        var offset = Samples(atSeconds);
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>A buffer long enough for every part, summed.</summary>
    public static float[] Mix(params (float[] Part, float Gain)[] parts)
    {
        var length = parts.Max(p => p.Part.Length);
        var mix = new float[length];
        foreach (var (part, gain) in parts) Add(mix, part, 0, gain);
        return mix;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    public static float Db(float linear) => linear <= 1e-9f ? -180f : 20f * MathF.Log10(linear);

    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);

    public static void Scale(float[] s, float gain)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peakDb"/> decibels below full scale.</summary>
    public static void NormalisePeak(float[] s, float peakDb)
    {
        var peak = Peak(s);
        if (peak > 0f) Scale(s, FromDb(peakDb) / peak);
    }

    /// <summary>
    /// A gentle level rider for the mixes: peaks above the threshold are rounded off (tanh knee) instead of clipped,
    /// so a loud moment in a loop does not force the whole loop down.
    /// </summary>
    public static void SoftLimit(float[] s, float thresholdDb)
    {
        var t = FromDb(thresholdDb);
        for (var i = 0; i < s.Length; i++)
        {
            var a = MathF.Abs(s[i]);
            if (a <= t) continue;
            var over = (a - t) / (1f - t);
            s[i] = MathF.Sign(s[i]) * (t + (1f - t) * MathF.Tanh(over));
        }
    }

    /// <summary>Ramps the first and last milliseconds so a sound starts and ends exactly at silence.</summary>
    public static void Edges(float[] s, float inMs, float outMs)
    {
        var fadeIn = Math.Min(s.Length / 2, Samples(inMs / 1000.0));
        var fadeOut = Math.Min(s.Length / 2, Samples(outMs / 1000.0));
        for (var i = 0; i < fadeIn; i++) s[i] *= Smooth(i / (float)fadeIn);
        for (var i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= Smooth(i / (float)fadeOut);
        if (s.Length > 0)
        {
            if (fadeIn > 0) s[0] = 0f;
            if (fadeOut > 0) s[^1] = 0f;
        }
    }

    private static float Smooth(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));

    /// <summary>Takes away any offset from zero (a one-pole high-pass at about 12 Hz, run forwards then backwards so nothing shifts).</summary>
    public static void RemoveDc(float[] s)
    {
        var r = 1f - 2f * MathF.PI * 12f / Rate;
        float x1 = 0, y1 = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i];
            y1 = y;
            s[i] = y;
        }
        x1 = 0;
        y1 = 0;
        for (var i = s.Length - 1; i >= 0; i--)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i];
            y1 = y;
            s[i] = y;
        }
    }

    /// <summary>
    /// Makes a rendered passage loop without a seam: what rings on after <paramref name="loopSeconds"/> (decays,
    /// reverb) is laid over the start, as it would sound when the loop comes round again.
    /// </summary>
    public static float[] Fold(float[] rendered, double loopSeconds)
    {
        var length = Samples(loopSeconds);
        var loop = new float[length];
        for (var i = 0; i < rendered.Length; i++) loop[i % length] += rendered[i];
        return loop;
    }

    /// <summary>
    /// Makes a loop of a continuous bed (wind, water) without a seam: the passage rendered past the loop's end is
    /// cross-faded, at equal power, into its start.
    /// </summary>
    public static float[] CrossFadeLoop(float[] rendered, double loopSeconds, double fadeSeconds)
    {
        var length = Samples(loopSeconds);
        var fade = Math.Min(Samples(fadeSeconds), rendered.Length - length);
        var loop = rendered.AsSpan(0, length).ToArray();
        for (var i = 0; i < fade; i++)
        {
            var w = MathF.PI * 0.5f * i / fade;
            loop[i] = rendered[i] * MathF.Sin(w) + rendered[length + i] * MathF.Cos(w);
        }
        return loop;
    }

    /// <summary>One-pole low-pass in place, for softening noise.</summary>
    public static void OnePoleLow(float[] s, float cutoff)
    {
        var a = MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            y = (1f - a) * s[i] + a * y;
            s[i] = y;
        }
    }

    /// <summary>A deterministic noise source, so every render of a sound is the same.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }

        /// <summary>A value in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }
}

/// <summary>A state-variable filter (Chamberlin form, run twice per sample for stability at high cutoffs).</summary>
internal struct Svf
{
    private float _low;
    private float _band;

    public float Low;
    public float Band;
    public float High;

    public void Process(float x, float cutoff, float q)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 10f, Dsp.Rate * 0.3f) / (Dsp.Rate * 2f));
        var damp = 1f / MathF.Max(0.5f, q);
        for (var pass = 0; pass < 2; pass++)
        {
            _low += f * _band;
            var high = x - _low - damp * _band;
            _band += f * high;
            High = high;
        }
        Low = _low;
        Band = _band;
    }
}

/// <summary>A small plate of a room: eight damped combs in parallel, then four all-passes (the Schroeder and Moorer design).</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [558, 594, 638, 678, 711, 745, 778, 808];
    private static readonly int[] AllPassLengths = [278, 220, 170, 112];

    private readonly float[][] _combs;
    private readonly int[] _combAt;
    private readonly float[] _combStore;
    private readonly float[][] _allPasses;
    private readonly int[] _allPassAt;
    private readonly float _feedback;
    private readonly float _damp;

    public Reverb(float room = 0.82f, float damp = 0.3f)
    {
        _combs = CombLengths.Select(l => new float[l]).ToArray();
        _combAt = new int[CombLengths.Length];
        _combStore = new float[CombLengths.Length];
        _allPasses = AllPassLengths.Select(l => new float[l]).ToArray();
        _allPassAt = new int[AllPassLengths.Length];
        _feedback = room;
        _damp = damp;
    }

    /// <summary>The wet signal of a whole buffer, as long as the buffer plus <paramref name="tailSeconds"/>.</summary>
    public float[] Wet(float[] dry, double tailSeconds)
    {
        var output = new float[dry.Length + Dsp.Samples(tailSeconds)];
        for (var i = 0; i < output.Length; i++)
        {
            var input = (i < dry.Length ? dry[i] : 0f) * 0.03f;
            var sum = 0f;
            for (var c = 0; c < _combs.Length; c++)
            {
                var buffer = _combs[c];
                var at = _combAt[c];
                var y = buffer[at];
                _combStore[c] = y * (1f - _damp) + _combStore[c] * _damp;
                buffer[at] = input + _combStore[c] * _feedback;
                _combAt[c] = (at + 1) % buffer.Length;
                sum += y;
            }
            for (var a = 0; a < _allPasses.Length; a++)
            {
                var buffer = _allPasses[a];
                var at = _allPassAt[a];
                var delayed = buffer[at];
                var y = -sum + delayed;
                buffer[at] = sum + delayed * 0.5f;
                _allPassAt[a] = (at + 1) % buffer.Length;
                sum = y;
            }
            output[i] = sum;
        }
        return output;
    }

    /// <summary>Dry plus <paramref name="wet"/> of the reverb, the tail included.</summary>
    public static float[] Apply(float[] dry, float wet, double tailSeconds = 2.5, float room = 0.82f, float damp = 0.3f)
    {
        var tail = new Reverb(room, damp).Wet(dry, tailSeconds);
        var output = new float[tail.Length];
        for (var i = 0; i < output.Length; i++) output[i] = (i < dry.Length ? dry[i] : 0f) + tail[i] * wet;
        return output;
    }
}
