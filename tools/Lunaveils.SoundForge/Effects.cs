using static Lunaveils.SoundForge.Score;

namespace Lunaveils.SoundForge;

/// <summary>
/// The sounds of play and of the interface, from the same mallets, bells, plucks and shaped noise as the music, so a
/// match rings in the key of the level's music (the combo steps climb the C major pentatonic scale).
/// </summary>
internal static class Effects
{
    /// <summary>The match sounds from the first step of a combo upward.</summary>
    public static readonly string[] MatchSteps = ["C5", "D5", "E5", "G5", "A5", "C6"];

    /// <summary>One combo step: a mallet note with its octave in the bell and a small glint.</summary>
    public static float[] Match(int step)
    {
        var midi = Midi(MatchSteps[step]);
        var s = Dsp.New(0.9);
        Dsp.Add(s, Instruments.Mallet(midi, 1f, 0.7f, (uint)(step + 1)), 0);
        Dsp.Add(s, Instruments.Bell(midi + 12, 0.55f, 0.45f), 0.004);
        Dsp.Add(s, Instruments.Bell(midi + 19, 0.18f, 0.3f), 0.03);
        return Finish(Reverb.Apply(s, 0.12f, 0.6), 0.75, -3f);
    }

    /// <summary>A special tile is made: a quick climb of bells over a mallet, with a rising breath of air.</summary>
    public static float[] MakeSpecial()
    {
        var s = Dsp.New(1.3);
        Dsp.Add(s, Instruments.Mallet(Midi("C5"), 0.9f), 0);
        string[] run = ["C6", "E6", "G6", "C7"];
        for (var i = 0; i < run.Length; i++) Dsp.Add(s, Instruments.Bell(Midi(run[i]), 0.5f + 0.1f * i, 0.5f), 0.045 * i);
        Dsp.Add(s, Instruments.Whoosh(0.35, 1500f, 6000f, 1.2f, 0.8f, 0.35f), 0);
        return Finish(Reverb.Apply(s, 0.18f, 0.8), 1.1, -2f);
    }

    /// <summary>The flying, colour and other specials go off: a soft boom, a puff of air and a glint on top.</summary>
    public static float[] SpecialBlast()
    {
        var s = Dsp.New(1.0);
        Dsp.Add(s, Instruments.Kick(1f), 0);
        var puff = Dsp.New(0.5);
        var noise = new Dsp.Noise(41);
        var lp = new Svf();
        for (var i = 0; i < puff.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            lp.Process(noise.Next(), 300f + 2800f * MathF.Exp(-t / 0.08f), 0.8f);
            puff[i] = lp.Low * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.12f);
        }
        Dsp.Add(s, puff, 0, 0.9f);
        Dsp.Add(s, Instruments.Bell(Midi("G6"), 0.3f, 0.5f), 0.03);
        Dsp.Add(s, Instruments.Bell(Midi("E7"), 0.15f, 0.4f), 0.06);
        return Finish(Reverb.Apply(s, 0.15f, 0.7), 0.95, -1.5f);
    }

    /// <summary>The line and area specials go off: a sweep of air across the board and a thump under it.</summary>
    public static float[] LineBlast()
    {
        var s = Dsp.New(0.9);
        Dsp.Add(s, Instruments.Whoosh(0.55, 5000f, 500f, 1.3f, 0.2f, 1f, 43), 0);
        Dsp.Add(s, Instruments.Kick(0.6f), 0);
        Dsp.Add(s, Instruments.Glide(0.3, 900f, 300f, 0.35f, 0.004f, 0.1f), 0);
        return Finish(Reverb.Apply(s, 0.12f, 0.6), 0.85, -1.5f);
    }

    /// <summary>A flying special's rocket lands: a plucked note with a little thud.</summary>
    public static float[] RocketArrive()
    {
        var s = Dsp.New(0.45);
        Dsp.Add(s, Instruments.Pluck(Midi("G5"), 0.9f, 0.7f, 0.25f, 47), 0);
        Dsp.Add(s, Instruments.Glide(0.12, 260f, 120f, 0.5f, 0.002f, 0.04f), 0);
        return Finish(s, 0.4, -4f);
    }

    /// <summary>Two tiles change places: a soft rising bloop.</summary>
    public static float[] Swap() => Finish(Instruments.Glide(0.14, Dsp.Hz(Midi("C5")), Dsp.Hz(Midi("G5")), 1f, 0.008f, 0f, 0.2f), 0.14, -6f);

    /// <summary>The tiles go back: the bloop down and up again, a small "nope".</summary>
    public static float[] SwapBack()
    {
        var s = Dsp.New(0.3);
        Dsp.Add(s, Instruments.Glide(0.12, Dsp.Hz(Midi("G5")), Dsp.Hz(Midi("D5")), 1f, 0.008f, 0f, 0.2f), 0);
        Dsp.Add(s, Instruments.Glide(0.12, Dsp.Hz(Midi("D5")), Dsp.Hz(Midi("A5")), 0.8f, 0.008f, 0f, 0.2f), 0.14);
        return Finish(s, 0.28, -6f);
    }

    /// <summary>A tile is touched: a small woody tick.</summary>
    public static float[] TileSelect()
    {
        var s = Instruments.Mallet(Midi("E6"), 1f, 0.25f, 53);
        return Finish(s, 0.12, -9f);
    }

    /// <summary>A tile lands: a muted tap, quiet because whole columns land at once.</summary>
    public static float[] TileLand()
    {
        var s = Instruments.Mallet(Midi("G4"), 1f, 0.12f, 59);
        Dsp.OnePoleLow(s, 1800f);
        return Finish(s, 0.09, -12f);
    }

    /// <summary>The board reshuffles: a swirl of bells up and down over rising air.</summary>
    public static float[] Reshuffle()
    {
        var s = Dsp.New(1.5);
        string[] swirl = ["C6", "E6", "G6", "B6", "C7", "G6", "E6", "C6"];
        for (var i = 0; i < swirl.Length; i++) Dsp.Add(s, Instruments.Bell(Midi(swirl[i]), 0.45f, 0.35f), 0.08 * i);
        Dsp.Add(s, Instruments.Whoosh(0.9, 800f, 5000f, 1.1f, 0.6f, 0.5f, 61), 0);
        return Finish(Reverb.Apply(s, 0.2f, 0.8), 1.4, -4f);
    }

    /// <summary>The shuffled tiles fly to their places: one soft swish.</summary>
    public static float[] ReshuffleMove() => Finish(Instruments.Whoosh(0.35, 3000f, 900f, 1.3f, 0.3f, 1f, 67), 0.35, -6f);

    /// <summary>Ice or a layer breaks: a bright crack with a tinkle of glass.</summary>
    public static float[] IceCrack()
    {
        var s = Dsp.New(0.6);
        var noise = new Dsp.Noise(71);
        var hp = new Svf();
        var crack = Dsp.New(0.12);
        for (var i = 0; i < crack.Length; i++)
        {
            var t = i / (float)Dsp.Rate;
            hp.Process(noise.Next(), 3500f, 0.9f);
            crack[i] = hp.High * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.02f);
        }
        Dsp.Add(s, crack, 0, 0.9f);
        Dsp.Add(s, Instruments.Bell(Midi("A6") + 0.3, 0.35f, 0.3f), 0.01);
        Dsp.Add(s, Instruments.Bell(Midi("E7") - 0.2, 0.25f, 0.25f), 0.04);
        return Finish(s, 0.55, -4f);
    }

    /// <summary>A covering layer pops off: a bubbly rising pop.</summary>
    public static float[] LayerPop()
    {
        var s = Dsp.New(0.3);
        Dsp.Add(s, Instruments.Glide(0.09, 320f, 1100f, 1f, 0.003f, 0.05f, 0.1f), 0);
        Dsp.Add(s, Instruments.Mallet(Midi("C6"), 0.4f, 0.3f, 73), 0.05);
        return Finish(s, 0.28, -5f);
    }

    /// <summary>A piece appears on the board: a soft bubble.</summary>
    public static float[] SpawnPop() => Finish(Instruments.Glide(0.16, 500f, 1300f, 1f, 0.004f, 0.06f, 0.1f), 0.16, -8f);

    /// <summary>A collected piece flies off to the goals: a light airy rise.</summary>
    public static float[] GoalWhoosh() => Finish(Instruments.Whoosh(0.35, 900f, 3500f, 1.4f, 0.5f, 1f, 79), 0.35, -8f);

    /// <summary>It reaches its goal: a bright two-bell ding.</summary>
    public static float[] GoalCollect()
    {
        var s = Dsp.New(0.9);
        Dsp.Add(s, Instruments.Bell(Midi("E6"), 0.8f, 0.6f), 0);
        Dsp.Add(s, Instruments.Bell(Midi("G6"), 0.6f, 0.6f), 0.06);
        return Finish(s, 0.85, -5f);
    }

    // ---- the interface -----------------------------------------------------------------------

    /// <summary>A plain button: a rounded wooden pop.</summary>
    public static float[] ButtonClick()
    {
        var s = Dsp.New(0.16);
        Dsp.Add(s, Instruments.Glide(0.06, 950f, 520f, 1f, 0.002f, 0.025f, 0.25f), 0);
        Dsp.Add(s, Instruments.Mallet(Midi("G5"), 0.35f, 0.15f, 83), 0);
        return Finish(s, 0.14, -5f);
    }

    /// <summary>A close button: the pop a little lower and softer.</summary>
    public static float[] ButtonClose()
    {
        var s = Dsp.New(0.18);
        Dsp.Add(s, Instruments.Glide(0.07, 640f, 340f, 1f, 0.002f, 0.03f, 0.25f), 0);
        Dsp.Add(s, Instruments.Mallet(Midi("C5"), 0.3f, 0.15f, 89), 0);
        return Finish(s, 0.16, -6f);
    }

    /// <summary>A window opens: a soft swish and two notes of a bell.</summary>
    public static float[] WindowOpen()
    {
        var s = Dsp.New(0.8);
        Dsp.Add(s, Instruments.Whoosh(0.22, 1200f, 4000f, 1.2f, 0.35f, 0.4f, 97), 0);
        Dsp.Add(s, Instruments.Bell(Midi("E6"), 0.45f, 0.4f), 0.01);
        Dsp.Add(s, Instruments.Bell(Midi("A6"), 0.4f, 0.5f), 0.09);
        return Finish(s, 0.7, -6f);
    }

    /// <summary>The hammer and the other tools: a solid woody knock.</summary>
    public static float[] HammerTap()
    {
        var s = Dsp.New(0.3);
        Dsp.Add(s, Instruments.Mallet(Midi("C4"), 1f, 0.25f, 101), 0);
        Dsp.Add(s, Instruments.Kick(0.35f), 0);
        Dsp.Add(s, Instruments.Mallet(Midi("G5"), 0.25f, 0.15f, 103), 0.002);
        return Finish(s, 0.28, -4f);
    }

    /// <summary>A decoration is chosen: three quick chime notes up the major chord.</summary>
    public static float[] DecorationConfirm()
    {
        var s = Dsp.New(1.1);
        string[] notes = ["C6", "E6", "G6"];
        for (var i = 0; i < notes.Length; i++) Dsp.Add(s, Instruments.Bell(Midi(notes[i]), 0.6f, 0.6f), 0.07 * i);
        Dsp.Add(s, Instruments.Mallet(Midi("C5"), 0.5f, 0.6f, 107), 0);
        return Finish(Reverb.Apply(s, 0.15f, 0.6), 1.0, -4f);
    }

    /// <summary>A booster is switched on or off before a level: a two-step bubble.</summary>
    public static float[] BoosterToggle()
    {
        var s = Dsp.New(0.26);
        Dsp.Add(s, Instruments.Glide(0.07, 600f, 900f, 0.9f, 0.003f, 0.035f, 0.15f), 0);
        Dsp.Add(s, Instruments.Glide(0.08, 900f, 1350f, 0.8f, 0.003f, 0.04f, 0.15f), 0.07);
        return Finish(s, 0.24, -6f);
    }

    /// <summary>Moves are added to the counter, once per step: a short bright blip.</summary>
    public static float[] MovesAdded()
    {
        var s = Dsp.New(0.35);
        Dsp.Add(s, Instruments.Bell(Midi("C6"), 0.8f, 0.25f), 0);
        Dsp.Add(s, Instruments.Glide(0.05, 1200f, 1700f, 0.3f, 0.002f, 0.02f), 0);
        return Finish(s, 0.3, -7f);
    }

    /// <summary>Centred, cut to its length with a soft end, and brought to its peak level.</summary>
    private static float[] Finish(float[] s, double seconds, float peakDb)
    {
        var cut = s.AsSpan(0, Math.Min(s.Length, Dsp.Samples(seconds))).ToArray();
        Dsp.RemoveDc(cut);
        var tail = Math.Min(cut.Length / 4, Dsp.Samples(Math.Min(0.15, seconds * 0.3)));
        for (var i = 0; i < tail; i++) cut[cut.Length - 1 - i] *= MathF.Sin(MathF.PI * 0.5f * i / tail);
        Dsp.NormalisePeak(cut, peakDb);
        Dsp.Edges(cut, 1f, 3f);
        return cut;
    }
}
