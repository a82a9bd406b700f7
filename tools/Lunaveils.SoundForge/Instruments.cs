namespace Lunaveils.SoundForge;

/// <summary>
/// The palette every sound of the game is made from: soft mallets, a glassy bell, plucked strings, a warm pad, a
/// round bass, light percussion and shaped noise. Each note is rendered on its own, with its tail, so the caller
/// only places notes.
/// </summary>
internal static class Instruments
{
    /// <summary>Attack ramp of the struck sounds: long enough to never click, short enough to stay crisp.</summary>
    private const float StrikeAttack = 0.004f;

    /// <summary>A marimba-like wooden bar: the fundamental, a fourth-harmonic overtone that dies fast, and a soft knock.</summary>
    public static float[] Mallet(double midi, float velocity = 1f, float decayScale = 1f, uint seed = 1)
    {
        var f = Dsp.Hz(midi);
        var tau = Math.Clamp(0.55f * MathF.Sqrt(330f / f), 0.12f, 0.9f) * decayScale;
        var s = Dsp.New(tau * 6f + 0.05f);
        (float Ratio, float Gain, float Tau)[] partials = [(1f, 1f, tau), (3.93f, 0.28f, tau * 0.22f), (9.2f, 0.06f, tau * 0.08f)];
        Additive(s, f, partials, StrikeAttack);
        var noise = new Dsp.Noise(seed);
        var knock = Dsp.Samples(0.012);
        var lp = new Svf();
        for (var i = 0; i < knock && i < s.Length; i++)
        {
            lp.Process(noise.Next(), f * 3f, 0.7f);
            s[i] += lp.Low * 0.15f * (1f - i / (float)knock);
        }
        Dsp.Scale(s, velocity * 0.5f);
        Dsp.Edges(s, 1.5f, 3f);
        return s;
    }

    /// <summary>A small glassy bell (celesta-like): slightly inharmonic partials, each with its own decay.</summary>
    public static float[] Bell(double midi, float velocity = 1f, float decayScale = 1f)
    {
        var f = Dsp.Hz(midi);
        var tau = Math.Clamp(0.9f * MathF.Sqrt(523f / f), 0.25f, 1.4f) * decayScale;
        var s = Dsp.New(tau * 5.5f + 0.05f);
        (float Ratio, float Gain, float Tau)[] partials = [(1f, 1f, tau), (2.0f, 0.18f, tau * 0.6f), (2.76f, 0.3f, tau * 0.45f), (5.40f, 0.12f, tau * 0.22f), (8.93f, 0.05f, tau * 0.1f)];
        Additive(s, f, partials, 0.003f);
        Dsp.Scale(s, velocity * 0.4f);
        Dsp.Edges(s, 1f, 3f);
        return s;
    }

    /// <summary>A plucked string (Karplus-Strong): a softened noise burst circulating in a tuned delay line.</summary>
    public static float[] Pluck(double midi, float velocity = 1f, float brightness = 0.5f, float decayScale = 1f, uint seed = 7)
    {
        var f = Dsp.Hz(midi);
        var seconds = Math.Clamp(1.6f * MathF.Sqrt(220f / f), 0.5f, 2.2f) * decayScale;
        var s = Dsp.New(seconds);
        // The loop is the output itself: each sample is the average of two one period back, so the loop delay is the
        // read delay plus the half sample the average adds.
        var delay = Dsp.Rate / f - 0.5f;
        var noise = new Dsp.Noise(seed);
        var burst = new Svf();
        var excite = (int)delay + 2;
        var loss = MathF.Pow(10f, -3f / (seconds * f));
        for (var n = 0; n < s.Length; n++)
        {
            if (n < excite)
            {
                burst.Process(noise.Next(), 600f + brightness * 4000f, 0.6f);
                s[n] = burst.Low;
                continue;
            }
            var back = n - delay;
            var i0 = (int)back;
            var frac = back - i0;
            var a = s[i0] * (1f - frac) + s[i0 + 1 < n ? i0 + 1 : i0] * frac;
            var b = s[i0 - 1] * (1f - frac) + s[i0] * frac;
            s[n] = (a + b) * 0.5f * loss;
        }
        var env = Dsp.Samples(StrikeAttack);
        for (var i = 0; i < env && i < s.Length; i++) s[i] *= i / (float)env;
        Dsp.RemoveDc(s);
        Dsp.NormalisePeak(s, 0f);
        Dsp.Scale(s, velocity * 0.45f);
        Dsp.Edges(s, 1f, 20f);
        return s;
    }

    /// <summary>
    /// A warm pad chord: three detuned band-limited saws per note through a low-pass, with a slow swell and release.
    /// <paramref name="seconds"/> is how long the chord is held; the release follows.
    /// </summary>
    public static float[] Pad(double[] chord, double seconds, float velocity = 1f, float cutoff = 1400f, float attack = 0.5f, float release = 0.9f)
    {
        var s = Dsp.New(seconds + release + 0.05);
        var held = Dsp.Samples(seconds);
        var attackSamples = Math.Max(1, Dsp.Samples(attack));
        var releaseSamples = Math.Max(1, Dsp.Samples(release));
        foreach (var midi in chord)
        {
            foreach (var cents in (ReadOnlySpan<float>)[-7f, 0f, 6f])
            {
                var f = Dsp.Hz(midi) * MathF.Pow(2f, cents / 1200f);
                var table = SawTable(f);
                var phase = (cents + 10f) / 37f;
                var step = f / Dsp.Rate;
                for (var i = 0; i < s.Length; i++)
                {
                    var p = phase * table.Length;
                    var a = (int)p;
                    var frac = p - a;
                    s[i] += table[a % table.Length] * (1f - frac) + table[(a + 1) % table.Length] * frac;
                    phase += step;
                    if (phase >= 1f) phase -= 1f;
                }
            }
        }
        var filter = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            float env;
            if (i < attackSamples) env = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attackSamples);
            else if (i < held) env = 1f;
            else env = MathF.Max(0f, 1f - (i - Math.Max(held, attackSamples)) / (float)releaseSamples);
            env *= env;
            filter.Process(s[i], cutoff * (0.75f + 0.25f * env), 0.8f);
            s[i] = filter.Low * env;
        }
        Dsp.Scale(s, velocity * 0.07f / MathF.Sqrt(chord.Length));
        Dsp.Edges(s, 5f, 10f);
        return s;
    }

    /// <summary>A round bass: a sine with a little second and third harmonic, plucked and quickly damped.</summary>
    public static float[] Bass(double midi, double seconds, float velocity = 1f)
    {
        var f = Dsp.Hz(midi);
        var s = Dsp.New(seconds + 0.08);
        var held = Dsp.Samples(seconds);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            var env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.45f);
            if (i > held) env *= MathF.Max(0f, 1f - (i - held) / (0.08f * Dsp.Rate));
            var w = 2f * MathF.PI * f * t;
            s[i] = (MathF.Sin(w) + 0.28f * MathF.Sin(2f * w) * MathF.Exp(-t / 0.15f) + 0.1f * MathF.Sin(3f * w) * MathF.Exp(-t / 0.08f)) * env;
        }
        Dsp.Scale(s, velocity * 0.42f);
        Dsp.Edges(s, 1f, 4f);
        return s;
    }

    /// <summary>A soft kick: a sine falling from 120 to 48 Hz.</summary>
    public static float[] Kick(float velocity = 1f)
    {
        var s = Dsp.New(0.38);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            var f = 48f + 72f * MathF.Exp(-t / 0.035f);
            phase += f / Dsp.Rate;
            var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.11f);
            s[i] = MathF.Sin((float)(2 * Math.PI * phase)) * env;
        }
        Dsp.Scale(s, velocity * 0.55f);
        Dsp.Edges(s, 1f, 5f);
        return s;
    }

    /// <summary>A shaker grain: bright noise with a fast attack and a short decay.</summary>
    public static float[] Shaker(float velocity = 1f, uint seed = 3, float decay = 0.035f)
    {
        var s = Dsp.New(decay * 5f + 0.02f);
        var noise = new Dsp.Noise(seed);
        var hp = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            var env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / decay);
            hp.Process(noise.Next(), 5500f, 0.7f);
            s[i] = hp.High * env;
        }
        Dsp.Scale(s, velocity * 0.16f);
        Dsp.Edges(s, 1f, 3f);
        return s;
    }

    /// <summary>A soft hand clap: a few quick band-passed noise bursts and a short tail.</summary>
    public static float[] Clap(float velocity = 1f, uint seed = 11)
    {
        var s = Dsp.New(0.25);
        var noise = new Dsp.Noise(seed);
        var bp = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            var burst = t < 0.03f ? 0.6f + 0.4f * MathF.Cos(2f * MathF.PI * t / 0.01f) : 1f;
            var env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.06f) * burst;
            bp.Process(noise.Next(), 1400f, 1.2f);
            s[i] = bp.Band * env;
        }
        Dsp.Scale(s, velocity * 0.35f);
        Dsp.Edges(s, 1f, 5f);
        return s;
    }

    /// <summary>Noise through a band-pass whose centre glides from <paramref name="from"/> to <paramref name="to"/> Hz, under an attack-decay swell.</summary>
    public static float[] Whoosh(double seconds, float from, float to, float q = 1.5f, float peakAt = 0.4f, float velocity = 1f, uint seed = 5)
    {
        var s = Dsp.New(seconds);
        var noise = new Dsp.Noise(seed);
        var bp = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            var u = i / (float)s.Length;
            var cutoff = from * MathF.Pow(to / from, u);
            var env = u < peakAt ? MathF.Sin(MathF.PI * 0.5f * u / peakAt) : MathF.Cos(MathF.PI * 0.5f * (u - peakAt) / (1f - peakAt));
            bp.Process(noise.Next(), cutoff, q);
            s[i] = bp.Band * env * env;
        }
        Dsp.Scale(s, velocity * 0.5f);
        Dsp.Edges(s, 2f, 5f);
        return s;
    }

    /// <summary>A sine that glides between two pitches with a soft bell of a swell: bloops, pops and chirps.</summary>
    public static float[] Glide(double seconds, float from, float to, float velocity = 1f, float attack = 0.006f, float tau = 0f, float harmonic = 0.15f)
    {
        var s = Dsp.New(seconds);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            var u = i / (float)s.Length;
            var f = from * MathF.Pow(to / from, u);
            phase += f / Dsp.Rate;
            var env = MathF.Min(1f, t / attack) * (tau > 0f ? MathF.Exp(-t / tau) : MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.02f)));
            var w = (float)(2 * Math.PI * phase);
            s[i] = (MathF.Sin(w) + harmonic * MathF.Sin(2f * w)) * env;
        }
        Dsp.Scale(s, velocity * 0.45f);
        Dsp.Edges(s, 1f, 4f);
        return s;
    }

    /// <summary>Fills a buffer with decaying sine partials of a fundamental (partials above the top frequency are left out).</summary>
    private static void Additive(float[] s, float f, (float Ratio, float Gain, float Tau)[] partials, float attack)
    {
        foreach (var (ratio, gain, tau) in partials)
        {
            var pf = f * ratio;
            if (pf >= Dsp.TopFrequency) continue;
            var w = 2f * MathF.PI * pf / Dsp.Rate;
            // A recursive oscillator: sin(n w) from the two before it, cheaper and as exact as calling Sin.
            var k = 2f * MathF.Cos(w);
            float y1 = 0f, y2 = -MathF.Sin(w);
            for (var i = 0; i < s.Length; i++)
            {
                var y = k * y1 - y2;
                y2 = y1;
                y1 = y;
                var t = i / (float)Dsp.Rate;
                var env = MathF.Min(1f, t / attack) * MathF.Exp(-t / tau);
                if (env < 1e-5f && t > attack) break;
                s[i] += y * gain * env;
            }
        }
    }

    private static readonly Dictionary<int, float[]> SawTables = new();

    /// <summary>One cycle of a saw with only the harmonics that fit under the top frequency for <paramref name="f"/>.</summary>
    private static float[] SawTable(float f)
    {
        var harmonics = Math.Max(1, (int)(Dsp.TopFrequency / f));
        if (SawTables.TryGetValue(harmonics, out var cached)) return cached;
        var table = new float[2048];
        for (var h = 1; h <= harmonics; h++)
        {
            // A gentle roll-off on top of the saw's 1/h keeps the pad soft.
            var gain = 1f / h * MathF.Exp(-h / 18f);
            for (var i = 0; i < table.Length; i++) table[i] += gain * MathF.Sin(2f * MathF.PI * h * i / table.Length);
        }
        SawTables[harmonics] = table;
        return table;
    }
}
