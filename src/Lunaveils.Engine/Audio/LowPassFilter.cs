namespace Lunaveils.Engine.Audio;

/// <summary>
/// A two-pole low-pass (a biquad with a Butterworth response, 12 dB per octave) over interleaved float frames, one
/// state per channel. The cutoff may be changed from another thread at any time: the next block picks it up.
/// It runs in the device's mixing callback, so it allocates nothing there.
/// </summary>
public sealed class LowPassFilter
{
    private const int MaxChannels = 8;
    private readonly float _sampleRate;
    private readonly float[] _x1 = new float[MaxChannels];
    private readonly float[] _x2 = new float[MaxChannels];
    private readonly float[] _y1 = new float[MaxChannels];
    private readonly float[] _y2 = new float[MaxChannels];
    private volatile float _cutoff;
    private float _appliedCutoff = -1f;
    private float _b0, _b1, _b2, _a1, _a2;

    public LowPassFilter(float sampleRate, float cutoffHz)
    {
        if (!(sampleRate > 0f)) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        _sampleRate = sampleRate;
        _cutoff = cutoffHz;
    }

    public float SampleRate => _sampleRate;

    /// <summary>Hz; at or above the Nyquist frequency the filter lets everything through.</summary>
    public float Cutoff
    {
        get => _cutoff;
        set => _cutoff = value;
    }

    /// <summary>Filters a block of interleaved samples of <paramref name="channels"/> channels in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1 || channels > MaxChannels) return;
        var cutoff = _cutoff;
        if (cutoff != _appliedCutoff) Design(cutoff);
        if (_b0 == 1f && _b1 == 0f && _b2 == 0f && _a1 == 0f && _a2 == 0f) return;
        var frames = samples.Length / channels;
        for (var c = 0; c < channels; c++)
        {
            float x1 = _x1[c], x2 = _x2[c], y1 = _y1[c], y2 = _y2[c];
            for (var f = 0; f < frames; f++)
            {
                var i = f * channels + c;
                var x = samples[i];
                var y = _b0 * x + _b1 * x1 + _b2 * x2 - _a1 * y1 - _a2 * y2;
                // Denormals would cost the mixing thread dearly once a voice falls silent.
                if (MathF.Abs(y) < 1e-20f) y = 0f;
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                samples[i] = y;
            }
            _x1[c] = x1;
            _x2[c] = x2;
            _y1[c] = y1;
            _y2[c] = y2;
        }
    }

    /// <summary>Forgets the past samples (for a voice that starts again).</summary>
    public void Reset()
    {
        Array.Clear(_x1);
        Array.Clear(_x2);
        Array.Clear(_y1);
        Array.Clear(_y2);
    }

    private void Design(float cutoff)
    {
        _appliedCutoff = cutoff;
        var nyquist = _sampleRate * 0.5f;
        if (!(cutoff > 0f) || cutoff >= nyquist * 0.98f)
        {
            (_b0, _b1, _b2, _a1, _a2) = (1f, 0f, 0f, 0f, 0f);
            return;
        }
        // The bilinear-transform low-pass of the audio EQ cookbook with Q = 1/sqrt(2).
        var w = 2f * MathF.PI * MathF.Max(cutoff, 10f) / _sampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * 0.70710678f);
        var a0 = 1f + alpha;
        _b0 = (1f - cos) / 2f / a0;
        _b1 = (1f - cos) / a0;
        _b2 = _b0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }
}
