/*
 * Renders loops as float buffers at Dsp.Rate, built from noise, sines and Instruments' sounds. The
 * garden and fountain methods render longer than the loop, and BedOf cross-fades the surplus into
 * the start; the footsteps go through Steps and LoopOf, which folds ringing tails back onto the
 * start. Both ways end in Levelled, which sets loudness and caps the peak. Noise sources have
 * fixed seeds, so a render repeats exactly, but adding or moving a draw changes what follows from
 * that source.
 */
namespace Lunaveils.SoundForge;

/// <summary>The estate's background loops (garden, night, fountain) and the footstep loops of its grounds.</summary>
internal static class Ambience
{
    /// <summary>One bird call: a sine that swoops up and back with a flutter.</summary>
    public static float[] Chirp(float from, float to, float seconds, float velocity)
    {
        var s = Dsp.New(seconds);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var u = i / (float)s.Length;
            var f = from + (to - from) * MathF.Sin(MathF.PI * u);
            f *= 1f + 0.03f * MathF.Sin(2f * MathF.PI * 38f * u * seconds);
            // The pitch moves from sample to sample, so the phase is summed in cycles; taking the
            // sine of frequency times time would bend the pitch wrongly.
            phase += f / Dsp.Rate;
            var env = MathF.Sin(MathF.PI * u);
            s[i] = MathF.Sin((float)(2 * Math.PI * phase)) * env * env;
        }
        Dsp.Scale(s, velocity);
        Dsp.Edges(s, 2f, 2f);
        return s;
    }

    /// <summary>A day in the garden: a soft breeze and birds calling now and then.</summary>
    public static float[] GardenDay()
    {
        const double seconds = 9.0;
        // The extra second, plus the reverb's tail, gives the cross-fade in BedOf its material
        // past the loop's end.
        var s = Breeze(seconds + 1, 0.05f, 31);
        var noise = new Dsp.Noise(37);
        for (var at = 0.3; at < seconds; at += 0.6 + noise.Unit() * 1.4)
        {
            // A draw of 0.5 gives 1 + (int)1.5 = 2 calls. They start 0.13 seconds apart and last
            // 0.07 to 0.13, so they follow one another without overlapping.
            var calls = 1 + (int)(noise.Unit() * 3);
            var from = 2000f + noise.Unit() * 1200f;
            for (var c = 0; c < calls; c++)
                Dsp.Add(s, Chirp(from, from * (1.3f + 0.3f * noise.Unit()), 0.07f + 0.06f * noise.Unit(), 0.05f + 0.05f * noise.Unit()), at + c * 0.13);
        }
        return BedOf(Reverb.Apply(s, 0.35f, 1.0, 0.8f, 0.5f), seconds, -30f);
    }

    /// <summary>The garden at night: crickets in slow trains of chirps over a low breeze.</summary>
    public static float[] GardenNight()
    {
        const double seconds = 8.0;
        var s = Breeze(seconds + 1, 0.04f, 41);
        var noise = new Dsp.Noise(43);
        // Three crickets with their own pitch, start and pause. They draw from one noise source in
        // turn, so changing the first also shifts the other two.
        foreach (var (pitch, start, gap) in new[] { (4300f, 0.1, 0.9), (4700f, 0.45, 1.3), (3900f, 0.8, 1.7) })
        {
            for (var at = start; at < seconds; at += gap + 0.2 * noise.Unit())
            {
                // Pulses of 25 ms start every 45 ms, which leaves 20 ms of silence between them.
                for (var pulse = 0; pulse < 3; pulse++)
                {
                    var chirp = Dsp.New(0.025);
                    for (var i = 0; i < chirp.Length; i++)
                    {
                        var u = i / (float)chirp.Length;
                        chirp[i] = MathF.Sin(2f * MathF.PI * pitch * i / Dsp.Rate) * MathF.Sin(MathF.PI * u);
                    }
                    Dsp.Add(s, chirp, at + pulse * 0.045, 0.03f + 0.01f * noise.Unit());
                }
            }
        }
        return BedOf(Reverb.Apply(s, 0.3f, 1.0, 0.8f, 0.5f), seconds, -31f);
    }

    /// <summary>A fountain: running water as filtered noise with small bubbles rising through it.</summary>
    public static float[] Fountain()
    {
        const double seconds = 6.0;
        var s = Dsp.New(seconds + 0.5);
        var noise = new Dsp.Noise(47);
        var bp = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            // The centre sweeps between 900 and 1900 Hz every 3 seconds. Two whole sweeps fit the
            // 6 second loop, so the water has the same colour on both sides of the join.
            bp.Process(noise.Next(), 1400f + 500f * MathF.Sin(2f * MathF.PI * t / 3f), 0.9f);
            s[i] = bp.Band * 0.12f;
        }
        for (var at = 0.02; at < seconds; at += 0.03 + noise.Unit() * 0.09)
        {
            var f = 700f + noise.Unit() * 1500f;
            Dsp.Add(s, Instruments.Glide(0.03 + noise.Unit() * 0.03, f, f * 1.6f, 0.08f + 0.06f * noise.Unit(), 0.002f, 0.012f, 0f), at);
        }
        return BedOf(s, seconds, -28f);
    }

    /// <summary>Walking on grass: four soft rustling steps a loop.</summary>
    public static float[] StepsGrass() => Steps(i =>
    {
        var step = Instruments.Whoosh(0.16, 2600f + 300f * i, 1500f, 1.1f, 0.25f, 1f, (uint)(200 + i));
        Dsp.OnePoleLow(step, 5000f);
        return step;
    });

    /// <summary>Walking on stone: light taps with a low heel under them.</summary>
    public static float[] StepsStone() => Steps(i =>
    {
        var s = Dsp.New(0.14);
        var noise = new Dsp.Noise((uint)(300 + i));
        var hp = new Svf();
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)Dsp.Rate;
            hp.Process(noise.Next(), 2200f, 1f);
            // A 1 ms rise keeps the tap from clicking, then it decays to about a third every 15
            // ms.
            s[n] = hp.Band * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.015f);
        }
        Dsp.Add(s, Instruments.Glide(0.06, 180f, 110f, 0.5f, 0.002f, 0.02f, 0f), 0);
        return s;
    });

    /// <summary>Walking on wooden boards: hollow knocks.</summary>
    public static float[] StepsWood() => Steps(i =>
    {
        // Every second step is lowered by 1.5 semitones, like a left and a right foot.
        var s = Instruments.Mallet(Score.Midi("F3") + (i % 2 == 0 ? 0 : -1.5), 1f, 0.22f, (uint)(400 + i));
        Dsp.OnePoleLow(s, 2500f);
        return s;
    });

    /// <summary>Four steps at a walking pace, each a little different, looped.</summary>
    private static float[] Steps(Func<int, float[]> step)
    {
        const double seconds = 2.0;
        var s = Dsp.New(seconds + 0.5);
        var noise = new Dsp.Noise(500);
        // Steps fall half a second apart, shifted by up to 20 ms, with every second one at 0.8 of
        // the level. The 0.06 lead keeps the first start positive, since Add drops samples before
        // zero.
        for (var i = 0; i < 4; i++) Dsp.Add(s, step(i), 0.06 + i * 0.5 + 0.02 * noise.Next(), i % 2 == 0 ? 1f : 0.8f);
        return LoopOf(s, seconds, -22f, peakDb: -4f);
    }

    /// <summary>Wind as low-passed noise breathing in slow swells.</summary>
    private static float[] Breeze(double seconds, float level, uint seed)
    {
        var s = Dsp.New(seconds);
        var noise = new Dsp.Noise(seed);
        var lp = new Svf();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            // Swell stays between 0.2 and 1 and drives both loudness and cutoff (560 to 800 Hz),
            // so stronger gusts also sound brighter.
            var swell = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t / 4.5f) * MathF.Sin(2f * MathF.PI * t / 7.3f + 1f);
            lp.Process(noise.Next(), 500f + 300f * swell, 0.7f);
            s[i] = lp.Low * swell * level * 4f;
        }
        return s;
    }

    /// <summary>
    /// For unbroken sound: folding the surplus would double the noise at the start. Needs at least
    /// half a second past the loop for the full fade.
    /// </summary>
    private static float[] BedOf(float[] rendered, double seconds, float rmsDb) => Levelled(Dsp.CrossFadeLoop(rendered, seconds, 0.5), rmsDb, -6f);

    private static float[] LoopOf(float[] rendered, double seconds, float rmsDb, float peakDb = -6f) => Levelled(Dsp.Fold(rendered, seconds), rmsDb, peakDb);

    /// <summary>
    /// Works in place, and the order matters: the offset goes first so that it does not count as
    /// loudness, and the peak cap comes last and wins over the RMS target. With a target of -30 dB,
    /// an RMS of 0.1 and a peak of 2 become 0.032 and 0.63; the -6 dB cap of 0.5 then lowers the
    /// loop to about -32 dB.
    /// </summary>
    private static float[] Levelled(float[] loop, float rmsDb, float peakDb)
    {
        var mean = loop.Average();
        for (var i = 0; i < loop.Length; i++) loop[i] -= mean;
        var rms = Dsp.Rms(loop);
        if (rms > 0f) Dsp.Scale(loop, Dsp.FromDb(rmsDb) / rms);
        if (Dsp.Peak(loop) > Dsp.FromDb(peakDb)) Dsp.NormalisePeak(loop, peakDb);
        return loop;
    }
}
