/*
 * Turns a finished clip into numbers and the numbers into complaints. Measure scales the samples
 * to floats, gathers level, offset, edge and onset figures in a few passes, and calls Centroid,
 * which runs Fft frame by frame, for the brightness. Problems compares the resulting ClipMeasures
 * with fixed limits and returns a text for each one broken. Pass the same loop flag to both,
 * because it decides what EdgeJump means.
 */
using Lunaveils.Engine.Audio;

namespace Lunaveils.SoundForge;

/// <summary>What a finished clip measures, in the units a mix is judged by.</summary>
public sealed record ClipMeasures(
    double Seconds,
    float PeakDb,
    float RmsDb,
    float Dc,
    int ClippedSamples,
    float EdgeJump,
    float SeamRatio,
    float OnsetSeconds,
    float FirstMillisecondPeak,
    float CentroidHz);

/// <summary>Measures a clip and names what is wrong with it for a game sound: clipping, offset, clicks, a seam, a slow start.</summary>
public static class Analysis
{
    public static ClipMeasures Measure(PcmClip clip, bool loop)
    {
        var s = clip.Samples.Select(v => v / 32768f).ToArray();
        var peak = 0f;
        double sum = 0, squares = 0;
        var clipped = 0;
        foreach (var v in s)
        {
            var a = MathF.Abs(v);
            peak = MathF.Max(peak, a);
            sum += v;
            squares += v * v;
            if (a >= 32700f / 32768f) clipped++;
        }
        var n = Math.Max(1, s.Length);
        var rms = (float)Math.Sqrt(squares / n);
        // A loop is judged by the jump from its last sample to its first, a one-shot by how far
        // either end is from silence.
        var edge = loop ? MathF.Abs(s[^1] - s[0]) : MathF.Max(MathF.Abs(s[0]), MathF.Abs(s[^1]));
        // A seam is only a click when it jumps much further than the signal moves from one sample to the next there.
        var near = 0f;
        var count = 0;
        for (var i = 1; i < Math.Min(64, s.Length); i++, count += 2)
            near += MathF.Abs(s[i] - s[i - 1]) + MathF.Abs(s[^i] - s[^(i + 1)]);
        // Near averages up to 63 sample steps at each end. A jump of 0.05 where the signal moves
        // 0.01 a sample gives 5; the floor of 0.0001 avoids dividing by zero in silence.
        var seamRatio = edge / MathF.Max(1e-4f, near / Math.Max(1, count));
        // Onset is the first sample reaching a tenth of the peak. In a silent clip the peak is 0
        // and nothing is below it, so onset stays 0.
        var onset = 0;
        while (onset < s.Length && MathF.Abs(s[onset]) < peak * 0.1f) onset++;
        var firstMs = 0f;
        // The division is whole: at 22050 Hz this looks at 22 samples.
        for (var i = 0; i < Math.Min(s.Length, clip.SampleRate / 1000); i++) firstMs = MathF.Max(firstMs, MathF.Abs(s[i]));
        return new ClipMeasures(clip.Duration, Db(peak), Db(rms), (float)(sum / n), clipped, edge, seamRatio, onset / (float)clip.SampleRate,
            peak > 0f ? firstMs / peak : 0f, Centroid(s, clip.SampleRate));
    }

    /// <summary>What would be heard as a fault: empty when the clip is fit to ship.</summary>
    public static List<string> Problems(string file, ClipMeasures m, bool loop)
    {
        var problems = new List<string>();
        if (m.ClippedSamples > 0) problems.Add($"{m.ClippedSamples} clipped samples");
        if (m.PeakDb > -0.5f) problems.Add("no headroom");
        if (m.PeakDb < -30f) problems.Add("nearly silent");
        if (MathF.Abs(m.Dc) > 0.002f) problems.Add("off centre");
        // Both limits must be broken: a big jump is normal in loud, bright sound, and a high ratio
        // means little when the jump itself is tiny.
        if (loop && m.EdgeJump > 0.01f && m.SeamRatio > 4f) problems.Add("clicks at the loop seam");
        if (!loop && m.EdgeJump > 0.001f) problems.Add("does not start and end at silence");
        if (!loop && m.FirstMillisecondPeak > 0.5f) problems.Add("clicks on its attack");
        // Only sounds in these two folders must answer at once. The match is case-sensitive and
        // expects forward slashes.
        var prompt = file.StartsWith("Effects/", StringComparison.Ordinal) || file.StartsWith("Interface/", StringComparison.Ordinal);
        if (prompt && m.OnsetSeconds > 0.06f) problems.Add("starts late");
        // A silent clip has a centroid of 0, so it is reported here as well as under nearly
        // silent.
        if (m.CentroidHz is < 150f or > 6000f) problems.Add("spectrum out of place");
        return problems;
    }

    /// <summary>
    /// The floor keeps the logarithm away from zero and meets the curve there, as 1e-9 is -180 dB.
    /// </summary>
    private static float Db(float linear) => linear <= 1e-9f ? -180f : 20f * MathF.Log10(linear);

    /// <summary>The centre of mass of the magnitude spectrum, over Hann-windowed frames of the first ten seconds.</summary>
    private static float Centroid(float[] s, int rate)
    {
        const int size = 2048;
        var frames = Math.Min(s.Length, rate * 10);
        double weighted = 0, total = 0;
        var re = new double[size];
        var im = new double[size];
        // Frames do not overlap, and an unfilled last one is skipped, except that a clip shorter
        // than 2048 samples still gets one frame padded with zeros. With 5000 samples, the frames
        // start at 0 and 2048.
        for (var start = 0; start + size <= frames || start == 0; start += size)
        {
            for (var i = 0; i < size; i++)
            {
                var v = start + i < s.Length ? s[start + i] : 0f;
                re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
                im[i] = 0;
            }
            Fft(re, im);
            // Bin 0 is the offset and is left out; bins from the half upwards mirror the lower
            // ones for real input. Bin 100 at 22050 Hz stands for about 1077 Hz.
            for (var k = 1; k < size / 2; k++)
            {
                var mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                weighted += mag * k * rate / size;
                total += mag;
            }
            if (start + size > frames) break;
        }
        return total <= 0 ? 0f : (float)(weighted / total);
    }

    /// <summary>An in-place radix-2 FFT; the length is a power of two.</summary>
    internal static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Sorts the input into bit-reversed order, with j counting up from the top bit. For n = 8
        // it swaps 1 with 4 and 3 with 6; the test i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Joins transforms of half the length into longer ones, doubling up to n. Results are not
        // divided by n, which cancels out in Centroid's ratio.
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var wr = Math.Cos(angle * k);
                    var wi = Math.Sin(angle * k);
                    // All four inputs are read before the writes below, since the results go back
                    // into the same places.
                    var ur = re[i + k];
                    var ui = im[i + k];
                    var vr = re[i + k + length / 2] * wr - im[i + k + length / 2] * wi;
                    var vi = re[i + k + length / 2] * wi + im[i + k + length / 2] * wr;
                    re[i + k] = ur + vr;
                    im[i + k] = ui + vi;
                    re[i + k + length / 2] = ur - vr;
                    im[i + k + length / 2] = ui - vi;
                }
            }
        }
    }
}
