namespace Lunaveils.Engine.Audio;

/// <summary>16-bit PCM samples, interleaved when there are two channels.</summary>
public sealed class PcmClip
{
    public PcmClip(short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo clips are supported.");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>What the clip is called (its item or file), for logs and for recordings of what was played.</summary>
    public string? Name { get; init; }

    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public double Duration => (double)FrameCount / SampleRate;
}
