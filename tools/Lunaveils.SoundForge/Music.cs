/*
 * Renders loops and one-shot jingles from chord names and short note strings, returning each as a
 * new float buffer. A piece turns its chords into pitches through V, Root and Arpeggio, renders
 * notes with Instruments and places them by beat in one or more Part buffers. The loops then mix
 * their parts, add reverb to all or some of them and pass the result to Loop with the exact length
 * of their bars. The jingles hand a single part to Jingle, which adds the reverb and cuts the end.
 * Both finish in Level, so loudness is set last, on the complete sound.
 */
using static Lunaveils.SoundForge.Score;

namespace Lunaveils.SoundForge;

/// <summary>
/// The game's music: four loops (title, estate, level, bonus) and the jingles of a level and of the estate's days,
/// all around C major (the title theme in its neighbour F major) with the same mallets, bells, plucks and pads.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Upper voices by chord name, lying between Ab3 and B4 and mostly inverted so that
    /// neighbouring chords move by small steps. A name used in a piece needs an entry here and in
    /// Roots.
    /// </summary>
    private static readonly Dictionary<string, double[]> Voicings = new()
    {
        ["C"] = Chord("C4", "E4", "G4"),
        ["Cmaj7"] = Chord("C4", "E4", "G4", "B4"),
        ["Dm"] = Chord("D4", "F4", "A4"),
        ["Em"] = Chord("B3", "E4", "G4"),
        ["F"] = Chord("A3", "C4", "F4"),
        ["Fm"] = Chord("Ab3", "C4", "F4"),
        ["G"] = Chord("B3", "D4", "G4"),
        ["Gsus"] = Chord("C4", "D4", "G4"),
        ["Am"] = Chord("A3", "C4", "E4"),
        ["Bb"] = Chord("Bb3", "D4", "F4"),
    };

    /// <summary>
    /// Bass notes by the same names, kept between D2 and C3. They are stored apart because the
    /// lowest note of a voicing is often not the root: F is voiced from A3 but rests on F2.
    /// </summary>
    private static readonly Dictionary<string, string> Roots = new()
    {
        ["C"] = "C3", ["Cmaj7"] = "C3", ["Dm"] = "D2", ["Em"] = "E2", ["F"] = "F2", ["Fm"] = "F2", ["G"] = "G2", ["Gsus"] = "G2", ["Am"] = "A2", ["Bb"] = "Bb2",
    };

    /// <summary>
    /// Hands out the stored array itself, so a caller that needs other pitches must build a new
    /// array, as the Select calls do; writing into it would change the chord for later pieces. An
    /// unknown name throws.
    /// </summary>
    private static double[] V(string chord) => Voicings[chord];

    /// <summary>
    /// The root as a whole MIDI number, so callers reach the fifth with + 7 and the octave with +
    /// 12.
    /// </summary>
    private static int Root(string chord) => Midi(Roots[chord]);

    /// <summary>The chord spread over two octaves for arpeggios (root, fifth, octave, tenth, ...), its root between A3 and G#4.</summary>
    private static int[] Arpeggio(string chord)
    {
        // The pitch class of the root, 0 for C up to 11 for B, which drops the octave chosen in
        // Roots.
        var rootPc = Root(chord) % 12;
        // Moves the root into 57 to 68: A gives 57 + 0, C gives 57 + 3 = 60 and G# gives 57 + 11 =
        // 68. The + 12 keeps the remainder from going negative for pitch classes below 9.
        var root = 57 + (rootPc - 9 + 12) % 12;
        // Intervals above the root, folded into one octave; + 120 keeps the left side of the
        // remainder positive. Em has B3, E4 and G4 over pitch class 4, which gives 7, 0 and 3.
        var pcs = V(chord).Select(n => ((int)n - rootPc + 120) % 12).ToHashSet();
        // A 4 means a major third and a 3 a minor one. A chord with neither, such as Gsus with 0,
        // 5 and 7, takes the second instead.
        var third = pcs.Contains(4) ? 4 : pcs.Contains(3) ? 3 : 2;
        // Eight notes that climb and come back, so the pattern can repeat without a jump. C gives
        // 60, 67, 72, 76, 79, 76, 72, 67.
        return [root, root + 7, root + 12, root + 12 + third, root + 19, root + 12 + third, root + 12, root + 7];
    }

    // ---- loops -------------------------------------------------------------------------------

    /// <summary>The start screens: slow and warm, a bell melody over pads in F major.</summary>
    public static float[] TitleTheme()
    {
        const double bpm = 84;
        string[] chords = ["F", "Dm", "Bb", "C", "F", "Am", "Bb", "C"];
        // Four beats to a bar, so 32 here. The melody string must add up to the same number, or
        // the tune ends early or runs past the loop point.
        var beats = chords.Length * 4;
        var pad = new Part(bpm, beats);
        var plucks = new Part(bpm, beats);
        var bass = new Part(bpm, beats);
        var lead = new Part(bpm, beats);
        // A fixed seed makes each render repeat the same small variations in loudness.
        var noise = new Dsp.Noise(21);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            // The voicing goes up an octave and the root is added under it: F becomes A4, C5, F5
            // over F3. The chord is held just short of the bar, and its 1.4 s release sounds on
            // under the next one's 0.7 s swell.
            pad.Add(Instruments.Pad(V(c).Select(n => n + 12).Append(Root(c) + 12).ToArray(), pad.Seconds(4) - 0.05, 1f, 1500f, 0.7f, 1.4f), bar * 4);
            bass.Add(Instruments.Bass(Root(c), bass.Seconds(1.8), 0.8f), bar * 4);
            bass.Add(Instruments.Bass(Root(c) + 7, bass.Seconds(1.6), 0.55f), bar * 4 + 2);
            var arp = Arpeggio(c);
            // Takes only the climbing half of the arpeggio, on the off-beats 0.5 to 3.5, between
            // the bass notes on beats 0 and 2.
            for (var i = 0; i < 4; i++)
                plucks.Add(Instruments.Pluck(arp[i], 0.5f + 0.1f * noise.Unit(), 0.35f, 1f, (uint)(bar * 8 + i + 1)), bar * 4 + i + 0.5);
        }
        var melody = "A5:2 C6:2 D6:3 C6:1 Bb5:2 A5:1 G5:1 G5:4 A5:2 C6:1 F6:1 E6:2 C6:2 D6:1 C6:1 Bb5:1 A5:1 G5:2 E5:1 -:1";
        foreach (var (beat, midi, length) in Melody(melody))
        {
            // Notes longer than one and a half beats get a slower decay so that they do not die
            // before the next one; the mallet below doubles the tune an octave lower.
            lead.Add(Instruments.Bell(midi, 0.75f, length > 1.5 ? 1.5f : 1f), beat);
            lead.Add(Instruments.Mallet(midi - 12, 0.35f), beat);
        }
        var mix = Dsp.Mix((pad.Buffer, 1f), (plucks.Buffer, 0.55f), (bass.Buffer, 0.5f), (lead.Buffer, 0.8f));
        // The loop length comes from the beats, not from the buffer, which also holds the last
        // notes' tails and the reverb.
        return Loop(Reverb.Apply(mix, 0.32f, 3.5, 0.86f), pad.Seconds(beats), -19f);
    }

    /// <summary>The estate: an unhurried walk in C major, plucked arpeggios under a mallet tune.</summary>
    public static float[] EstateTheme()
    {
        const double bpm = 96;
        string[] chords = ["C", "Am", "F", "G", "C", "Em", "F", "G"];
        var beats = chords.Length * 4;
        var pad = new Part(bpm, beats);
        var plucks = new Part(bpm, beats);
        var bass = new Part(bpm, beats);
        var lead = new Part(bpm, beats);
        var perc = new Part(bpm, beats);
        // Shared by the plucks and the tune. The 64 pluck draws come first, so changing the number
        // of arpeggio notes also changes the loudness of the melody notes.
        var noise = new Dsp.Noise(5);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            pad.Add(Instruments.Pad(V(c), pad.Seconds(4) - 0.05, 0.9f, 1300f, 0.5f, 1.0f), bar * 4);
            bass.Add(Instruments.Bass(Root(c), bass.Seconds(1.5), 0.85f), bar * 4);
            bass.Add(Instruments.Bass(Root(c) + 7, bass.Seconds(0.9), 0.5f), bar * 4 + 2);
            bass.Add(Instruments.Bass(Root(c) + 12, bass.Seconds(0.9), 0.45f), bar * 4 + 3);
            var arp = Arpeggio(c);
            for (var i = 0; i < 8; i++)
                plucks.Add(Instruments.Pluck(arp[i], i % 2 == 0 ? 0.55f : 0.4f, 0.45f, 0.8f, (uint)(bar * 16 + i + 3)), bar * 4 + i * 0.5, 0.9f + 0.2f * noise.Unit());
            // The off-beat grains (odd i) are the louder ones, which gives the walk its lilt.
            for (var i = 0; i < 8; i++)
                perc.Add(Instruments.Shaker(i % 2 == 1 ? 0.8f : 0.45f, (uint)(bar * 8 + i + 9)), bar * 4 + i * 0.5);
        }
        // The space at the end of the first string keeps its closing rest apart from the next
        // note. Each half adds up to 16 beats.
        var melody = "E5:1 G5:1 A5:0.5 G5:0.5 E5:1 C5:3 D5:1 E5:1 F5:1 A5:1 G5:1 D5:2 -:2 "
                   + "E5:1 G5:1 C6:1 B5:0.5 A5:0.5 G5:2 E5:1 D5:1 C5:1 D5:1 E5:1 A5:1 G5:3 -:1";
        // The seed follows the note's position, so the knock of the mallet differs from note to
        // note: beat 2.5 gives 11.
        foreach (var (beat, midi, length) in Melody(melody))
            lead.Add(Instruments.Mallet(midi, 0.8f + 0.1f * noise.Unit(), length >= 2 ? 1.4f : 1f, (uint)(beat * 4 + 1)), beat);
        // Changes the buffer in place, so it has to run before the mix reads it.
        Dsp.OnePoleLow(perc.Buffer, 7000f);
        var mix = Dsp.Mix((pad.Buffer, 1f), (plucks.Buffer, 0.5f), (bass.Buffer, 0.55f), (lead.Buffer, 0.9f), (perc.Buffer, 0.3f));
        return Loop(Reverb.Apply(mix, 0.25f, 3.0), pad.Seconds(beats), -18.5f);
    }

    /// <summary>The level: bouncy and bright, a mallet bass, plucked off-beat chords, a bell tune and soft drums.</summary>
    public static float[] LevelTheme()
    {
        const double bpm = 112;
        string[] chords = ["C", "G", "Am", "F", "C", "G", "F", "G"];
        var beats = chords.Length * 4;
        var pad = new Part(bpm, beats);
        var chordStabs = new Part(bpm, beats);
        var bass = new Part(bpm, beats);
        var lead = new Part(bpm, beats);
        var drums = new Part(bpm, beats);
        var noise = new Dsp.Noise(17);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            // Raised an octave here and lowered again by the - 12 in the loop below, so beat 0
            // sounds the note from Roots itself. For C the bar plays C3, C4, G3, C3.
            var root = Root(c) + 12;
            pad.Add(Instruments.Pad(V(c), pad.Seconds(4) - 0.05, 0.6f, 1200f, 0.3f, 0.6f), bar * 4);
            // The offsets are multiples of a half beat, so at * 2 is a whole number and the cast
            // in the seed loses nothing.
            foreach (var (at, note, vel) in new[] { (0.0, root, 1f), (1.5, root + 12, 0.6f), (2.0, root + 7, 0.85f), (3.5, root, 0.6f) })
                bass.Add(Instruments.Mallet(note - 12, vel, 0.9f, (uint)(bar * 4 + (int)(at * 2) + 1)), bar * 4 + at);
            for (var beat = 0; beat < 4; beat++)
            {
                // One short pluck per chord note, all on the same off-beat; a decay scale of 0.35
                // keeps them as stabs that clear before the next beat's.
                foreach (var n in V(c))
                    chordStabs.Add(Instruments.Pluck(n + 12, 0.38f, 0.55f, 0.35f, (uint)(bar * 40 + beat * 5 + (int)n)), bar * 4 + beat + 0.5, 0.9f + 0.2f * noise.Unit());
                drums.Add(Instruments.Shaker(0.5f, (uint)(bar * 16 + beat * 2 + 1)), bar * 4 + beat);
                drums.Add(Instruments.Shaker(0.85f, (uint)(bar * 16 + beat * 2 + 2)), bar * 4 + beat + 0.5);
            }
            // Kick on beats 0 and 2, clap on 1 and 3.
            drums.Add(Instruments.Kick(0.9f), bar * 4);
            drums.Add(Instruments.Kick(0.7f), bar * 4 + 2);
            drums.Add(Instruments.Clap(0.55f, (uint)(bar * 2 + 1)), bar * 4 + 1);
            drums.Add(Instruments.Clap(0.6f, (uint)(bar * 2 + 2)), bar * 4 + 3);
        }
        var melody = "G5:0.5 E5:0.5 G5:1 C6:1 G5:1 B5:1 A5:0.5 G5:0.5 D5:2 C6:1 B5:0.5 A5:0.5 E5:1 A5:1 A5:0.5 G5:0.5 F5:1 E5:2 "
                   + "G5:0.5 E5:0.5 G5:1 C6:1 E6:1 D6:1 B5:0.5 G5:0.5 D6:2 C6:1 A5:1 F5:1 A5:1 G5:1.5 A5:0.5 B5:2";
        foreach (var (beat, midi, length) in Melody(melody))
        {
            lead.Add(Instruments.Bell(midi, 0.7f, length >= 2 ? 1.2f : 0.8f), beat);
            lead.Add(Instruments.Mallet(midi, 0.45f, 0.8f, (uint)(beat * 2 + 5)), beat);
        }
        // Only pad, stabs and tune go through the reverb. Bass and drums join dry in the next mix,
        // which keeps the low end and the beat distinct.
        var wet = Reverb.Apply(Dsp.Mix((pad.Buffer, 1f), (chordStabs.Buffer, 0.5f), (lead.Buffer, 0.85f)), 0.2f, 2.5);
        var mix = Dsp.Mix((wet, 1f), (bass.Buffer, 0.75f), (drums.Buffer, 0.7f));
        return Loop(mix, pad.Seconds(beats), -17f);
    }

    /// <summary>The bonus phase: quick and sparkling, running bell arpeggios over a steady soft kick.</summary>
    public static float[] BonusTheme()
    {
        const double bpm = 132;
        string[] chords = ["C", "F", "G", "C"];
        var beats = chords.Length * 4;
        var bells = new Part(bpm, beats);
        var bass = new Part(bpm, beats);
        var pad = new Part(bpm, beats);
        var drums = new Part(bpm, beats);
        var lead = new Part(bpm, beats);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            var arp = Arpeggio(c);
            pad.Add(Instruments.Pad(V(c).Select(n => n + 12).ToArray(), pad.Seconds(4) - 0.05, 0.7f, 1800f, 0.15f, 0.4f), bar * 4);
            // Sixteenth notes: the eight-note arpeggio goes round twice in a bar, with an accent
            // on each beat.
            for (var i = 0; i < 16; i++)
                bells.Add(Instruments.Bell(arp[i % 8] + 12, i % 4 == 0 ? 0.6f : 0.4f, 0.35f), bar * 4 + i * 0.25);
            for (var i = 0; i < 8; i++) bass.Add(Instruments.Bass(Root(c) + (i % 2 == 0 ? 0 : 12), bass.Seconds(0.4), i % 2 == 0 ? 0.85f : 0.55f), bar * 4 + i * 0.5);
            for (var beat = 0; beat < 4; beat++)
            {
                drums.Add(Instruments.Kick(0.75f), bar * 4 + beat);
                drums.Add(Instruments.Shaker(0.9f, (uint)(bar * 8 + beat + 1)), bar * 4 + beat + 0.5);
            }
        }
        // Sixteen beats for the four bars, written an octave above where the mallet sounds it.
        var melody = "C6:0.5 E6:0.5 G6:1 E6:0.5 G6:0.5 C7:1 A6:0.5 F6:0.5 C6:1 F6:1 A6:1 G6:0.5 D6:0.5 B5:1 D6:1 G6:1 C7:2 G6:1 E6:1";
        foreach (var (beat, midi, _) in Melody(melody)) lead.Add(Instruments.Mallet(midi - 12, 0.7f, 0.8f, (uint)(beat * 2 + 3)), beat);
        var wet = Reverb.Apply(Dsp.Mix((bells.Buffer, 0.8f), (pad.Buffer, 1f), (lead.Buffer, 0.9f)), 0.22f, 2.0);
        var mix = Dsp.Mix((wet, 1f), (bass.Buffer, 0.6f), (drums.Buffer, 0.6f));
        return Loop(mix, pad.Seconds(beats), -16.5f);
    }

    // ---- jingles -----------------------------------------------------------------------------

    /// <summary>When a level opens: a rising call that lands on the dominant, waiting for the level's music.</summary>
    public static float[] LevelStartJingle()
    {
        var part = new Part(112, 8);
        // The notes start at 0, 0.5, 1 and 1.5, so C6 arrives together with the G pad below.
        foreach (var (beat, midi, _) in Melody("C5:0.5 E5:0.5 G5:0.5 C6:1.5"))
        {
            part.Add(Instruments.Mallet(midi, 0.9f), beat);
            part.Add(Instruments.Bell(midi + 12, 0.35f, 0.6f), beat);
        }
        part.Add(Instruments.Pad(V("G"), part.Seconds(2.5), 1f, 1600f, 0.35f, 1.2f), 1.5);
        // C6 is not a note of the G chord; at beat 3 these two bells bring in D and B, which are,
        // as the bass enters.
        part.Add(Instruments.Bell(Midi("D6"), 0.7f, 1.4f), 3);
        part.Add(Instruments.Bell(Midi("B5"), 0.5f, 1.4f), 3);
        part.Add(Instruments.Bass(Root("G"), part.Seconds(2.5), 0.7f), 3);
        // Four beats at 112 bpm are about 2.14 s, and the extra 2 s leave room for the ringing
        // end.
        return Jingle(part.Buffer, part.Seconds(4) + 2.0);
    }

    /// <summary>The level is won: a bright run up to a ringing C major chord.</summary>
    public static float[] LevelCompleteJingle()
    {
        var part = new Part(128, 8);
        // 0.34 makes up for the two 0.33s, so the first three notes fill one beat and C6 falls on
        // 1.5, where the closing chord is placed by hand.
        foreach (var (beat, midi, _) in Melody("G4:0.33 C5:0.33 E5:0.34 G5:0.5 C6:2"))
        {
            part.Add(Instruments.Mallet(midi, 0.85f), beat);
            part.Add(Instruments.Bell(midi + 12, 0.45f, 0.8f), beat);
        }
        foreach (var n in V("C")) part.Add(Instruments.Pluck(n + 12, 0.5f, 0.6f, 1.2f, (uint)n), 1.5);
        part.Add(Instruments.Pad(Chord("C4", "E4", "G4", "C5"), part.Seconds(2.5), 1.1f, 1800f, 0.1f, 1.2f), 1.5);
        part.Add(Instruments.Bass(Root("C"), part.Seconds(2.5), 0.8f), 1.5);
        part.Add(Instruments.Kick(0.6f), 1.5);
        return Jingle(part.Buffer, part.Seconds(4) + 1.5);
    }

    /// <summary>The result window of a won level: a short fanfare over I - IV - V - I.</summary>
    public static float[] WinFanfare()
    {
        var part = new Part(120, 10);
        string[] chords = ["C", "F", "G", "C"];
        // Start beats of the chords. The melody is timed to them: F5 falls on 1.5, B5 on 3 and the
        // long E6 on 4.5, so a change to either needs the same change in the other.
        double[] at = [0, 1.5, 3, 4.5];
        for (var i = 0; i < chords.Length; i++)
        {
            var held = i == chords.Length - 1 ? 3.0 : 1.5;
            part.Add(Instruments.Pad(V(chords[i]).Select(n => n + 12).ToArray(), part.Seconds(held), 1.2f, 2000f, 0.08f, 1.2f), at[i]);
            part.Add(Instruments.Bass(Root(chords[i]), part.Seconds(held), 0.9f), at[i]);
            part.Add(Instruments.Kick(0.55f), at[i]);
            // Half a beat after the chord, and with i in the seed so that the same pitch gets
            // another noise burst when the chord returns.
            foreach (var n in V(chords[i])) part.Add(Instruments.Pluck(n + 12, 0.4f, 0.6f, 0.9f, (uint)(n + i)), at[i] + 0.5);
        }
        foreach (var (beat, midi, length) in Melody("C5:0.25 C5:0.25 C5:0.25 G5:0.75 F5:0.25 A5:0.25 C6:1 B5:0.25 C6:0.25 D6:1 E6:3"))
        {
            part.Add(Instruments.Bell(midi + 12, 0.6f, length >= 1 ? 1.4f : 0.6f), beat);
            part.Add(Instruments.Mallet(midi, 0.8f, 1f, (uint)(beat * 4 + 2)), beat);
        }
        part.Add(Instruments.Whoosh(1.6, 9000f, 4000f, 0.8f, 0.15f, 0.1f), 4.5);
        // The last chord starts at 4.5 and is held for 3 beats, which gives the 7.5.
        return Jingle(part.Buffer, part.Seconds(7.5) + 1.0);
    }

    /// <summary>Out of moves: a gentle sigh falling through A minor, soft enough to sit under the play-on offer.</summary>
    public static float[] OutOfMoves()
    {
        var part = new Part(90, 8);
        // C5 arrives at 1.5 with the F pad and A4 at 2.25 with the bass; both notes belong to F.
        foreach (var (beat, midi, _) in Melody("E5:0.75 D5:0.75 C5:0.75 A4:1.75"))
            part.Add(Instruments.Mallet(midi, 0.75f, 1.3f), beat);
        // This pad's 0.8 s release overlaps the 0.4 s swell of the next, so the harmony melts from
        // one chord to the other.
        part.Add(Instruments.Pad(V("Am"), part.Seconds(1.5), 0.9f, 1100f, 0.3f, 0.8f), 0);
        part.Add(Instruments.Pad(V("F"), part.Seconds(1.5), 0.9f, 1000f, 0.4f, 1.0f), 1.5);
        part.Add(Instruments.Bass(Root("F"), part.Seconds(1.5), 0.5f), 2.25);
        return Jingle(part.Buffer, part.Seconds(4) + 1.0);
    }

    /// <summary>The level is lost: a slow F - F minor - C close, tender rather than sad.</summary>
    public static float[] LevelLost()
    {
        var part = new Part(72, 8);
        string[] chords = ["F", "Fm", "C"];
        for (var i = 0; i < chords.Length; i++)
        {
            // Chords follow every 1.25 beats, the length of the first two bell notes below, so the
            // line A, Ab, G moves with the harmony. The last chord is held until beat 5.
            part.Add(Instruments.Pad(V(chords[i]), part.Seconds(i == 2 ? 2.5 : 1.2), 1f, 1000f, 0.35f, 1.4f), i * 1.25);
            part.Add(Instruments.Bass(Root(chords[i]), part.Seconds(1.2), 0.5f), i * 1.25);
        }
        foreach (var (beat, midi, length) in Melody("A4:1.25 Ab4:1.25 G4:2"))
            part.Add(Instruments.Bell(midi + 12, 0.55f, length > 1.5 ? 1.6f : 1.1f), beat);
        // A second voice: C5 and B4 fill the first 1.25 beats, and the rest of the same length
        // puts G4 on 2.5, with the C chord.
        foreach (var (beat, midi, _) in Melody("C5:0.6 B4:0.65 -:1.25 G4:2"))
            part.Add(Instruments.Mallet(midi, 0.5f, 1.3f), beat);
        return Jingle(part.Buffer, part.Seconds(5) + 1.2);
    }

    /// <summary>The day is complete: warm and pleased, IV - V - I with a rising bell line.</summary>
    public static float[] DayCompleteJingle()
    {
        var part = new Part(104, 8);
        string[] chords = ["F", "G", "C"];
        double[] at = [0, 1, 2];
        for (var i = 0; i < chords.Length; i++)
        {
            part.Add(Instruments.Pad(V(chords[i]), part.Seconds(i == 2 ? 2.5 : 1), 1f, 1500f, 0.12f, 1.2f), at[i]);
            part.Add(Instruments.Bass(Root(chords[i]), part.Seconds(i == 2 ? 2 : 1), 0.7f), at[i]);
        }
        // Two half beats and a whole one bring C6 to beat 2, together with the final chord.
        foreach (var (beat, midi, length) in Melody("E5:0.5 F5:0.5 G5:1 C6:2.5"))
        {
            part.Add(Instruments.Bell(midi + 12, 0.6f, length > 2 ? 1.5f : 0.8f), beat);
            part.Add(Instruments.Mallet(midi, 0.7f), beat);
        }
        foreach (var n in V("C")) part.Add(Instruments.Pluck(n + 12, 0.35f, 0.5f, 1.2f, (uint)n), 2.25);
        return Jingle(part.Buffer, part.Seconds(4.5) + 1.2);
    }

    /// <summary>A whole area restored: a grander climb, A minor - F - G - C, under a sweep of bells.</summary>
    public static float[] AreaRestoredJingle()
    {
        var part = new Part(100, 10);
        string[] chords = ["Am", "F", "G", "C"];
        for (var i = 0; i < chords.Length; i++)
        {
            // One chord per beat; the last, at beat 3, is held for three, which gives the 6 beats
            // passed to Jingle.
            part.Add(Instruments.Pad(V(chords[i]).Select(n => n + 12).Append(Root(chords[i]) + 12).ToArray(), part.Seconds(i == 3 ? 3 : 1), 1.1f, 1800f, 0.1f, 1.4f), i);
            part.Add(Instruments.Bass(Root(chords[i]), part.Seconds(i == 3 ? 2.5 : 1), 0.8f), i);
            part.Add(Instruments.Kick(0.45f), i);
        }
        var arp = new[] { "C5", "E5", "G5", "C6", "E6", "G6", "C7" };
        // Seven bells an eighth of a beat apart, from 3 to 3.75, growing from 0.45 to 0.69 as they
        // climb.
        for (var i = 0; i < arp.Length; i++) part.Add(Instruments.Bell(Midi(arp[i]), 0.45f + i * 0.04f, 0.9f), 3 + i * 0.125);
        foreach (var (beat, midi, length) in Melody("A5:1 C6:1 D6:1 E6:3"))
            part.Add(Instruments.Mallet(midi - 12, 0.8f, length > 2 ? 1.5f : 1f), beat);
        // The sweep peaks at 0.7 of its 1.2 s, or 0.84 s in. That is 1.4 beats at 100 bpm, so it
        // crests at beat 3.6, during the run of bells.
        part.Add(Instruments.Whoosh(1.2, 2500f, 9000f, 0.9f, 0.7f, 0.3f), 2.2);
        return Jingle(part.Buffer, part.Seconds(6) + 1.5);
    }

    /// <summary>A new day begins: a bright morning chime, plucked Cmaj7 under a high bell, no fanfare.</summary>
    public static float[] NewDayJingle()
    {
        var part = new Part(100, 8);
        foreach (var (beat, midi, _) in Melody("C5:0.5 E5:0.5 G5:0.5 B5:0.5 C6:0.5 E6:1.5"))
            part.Add(Instruments.Pluck(midi, 0.6f, 0.6f, 1.2f, (uint)midi), beat);
        // Both bells join the last plucked note, E6, which also starts at 2.5.
        part.Add(Instruments.Bell(Midi("G6"), 0.45f, 1.6f), 2.5);
        part.Add(Instruments.Bell(Midi("E6"), 0.35f, 1.6f), 2.5);
        part.Add(Instruments.Pad(V("Cmaj7"), part.Seconds(2.5), 0.8f, 1700f, 0.5f, 1.2f), 0.5);
        // The chirps start at 2.4 s and 2.64 s. The cut is at 3.4 s and its fade begins at 2.8 s,
        // so moving them later would fade them out.
        part.Add(Ambience.Chirp(2200f, 3400f, 0.12f, 0.25f), 4.0);
        part.Add(Ambience.Chirp(2600f, 3900f, 0.09f, 0.2f), 4.4);
        return Jingle(part.Buffer, part.Seconds(4) + 1.0);
    }

    // ---- finishing ---------------------------------------------------------------------------

    /// <summary>Folds the tail over the start, centres it and brings it to its loudness, peaks kept under -1 dBFS.</summary>
    private static float[] Loop(float[] rendered, double loopSeconds, float rmsDb)
    {
        // Sound past the loop point is added to the beginning, so tails carry on when the loop
        // comes round.
        var loop = Dsp.Fold(rendered, loopSeconds);
        // Taking one constant from each sample shifts both ends alike and leaves the join as it
        // was. Edge ramps are left out for the same reason: they would make a dip at each repeat.
        // Average throws on an empty buffer.
        var mean = loop.Average();
        for (var i = 0; i < loop.Length; i++) loop[i] -= mean;
        return Level(loop, rmsDb);
    }

    /// <summary>A one-shot with its reverb, cut where it has died away, edges ramped.</summary>
    private static float[] Jingle(float[] dry, double seconds)
    {
        var wet = Reverb.Apply(dry, 0.25f, 2.0);
        // Copies at most the requested length; a shorter render is kept whole.
        var s = wet.AsSpan(0, Math.Min(wet.Length, Dsp.Samples(seconds))).ToArray();
        Dsp.RemoveDc(s);
        // The fade takes 0.6 s, or a third of the sound when that is shorter, so a brief jingle
        // keeps its opening.
        var tail = Math.Min(s.Length / 3, Dsp.Samples(0.6));
        // Runs backward from the last sample, which becomes 0, along a quarter sine up to nearly
        // full level. It comes before Level so that the loudness is measured on the faded sound.
        for (var i = 0; i < tail; i++) s[s.Length - 1 - i] *= MathF.Sin(MathF.PI * 0.5f * i / tail);
        s = Level(s, -17f);
        Dsp.Edges(s, 2f, 5f);
        return s;
    }

    /// <summary>
    /// Works in place and returns the same array. The order matters: gain first, then the limiter
    /// on the peaks that gain has raised, then the ceiling. Limiting can pull the loudness off
    /// rmsDb, so that is a target and not an exact result.
    /// </summary>
    private static float[] Level(float[] s, float rmsDb)
    {
        var rms = Dsp.Rms(s);
        // Silence has no loudness to scale from, and dividing by 0 would fill the buffer with
        // invalid numbers. For a target of -17 dB, about 0.141, an RMS of 0.05 gives a gain of
        // about 2.8.
        if (rms > 0f) Dsp.Scale(s, Dsp.FromDb(rmsDb) / rms);
        Dsp.SoftLimit(s, -4f);
        // Only turns down: a peak already under -1 dB, about 0.89, stays where it is, so a quiet
        // piece is not raised above its target.
        if (Dsp.Peak(s) > Dsp.FromDb(-1f)) Dsp.NormalisePeak(s, -1f);
        return s;
    }
}
