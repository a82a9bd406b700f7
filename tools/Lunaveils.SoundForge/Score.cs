namespace Lunaveils.SoundForge;

/// <summary>A part being written: notes placed by beat at a tempo, summed into one buffer with room for tails.</summary>
internal sealed class Part
{
    public Part(double bpm, double beats, double tailSeconds = 3.0)
    {
        Bpm = bpm;
        Beats = beats;
        Buffer = Dsp.New(Seconds(beats) + tailSeconds);
    }

    public double Bpm { get; }
    public double Beats { get; }
    public float[] Buffer { get; }

    public double Seconds(double beat) => beat * 60.0 / Bpm;

    public void Add(float[] note, double beat, float gain = 1f) => Dsp.Add(Buffer, note, Seconds(beat), gain);
}

/// <summary>Note names, chords and melodies written as text, in one key family around C major.</summary>
internal static class Score
{
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"C4" is 60, "F#5" 78, "Bb3" 58.</summary>
    public static int Midi(string name)
    {
        var step = Steps[char.ToUpperInvariant(name[0])];
        var i = 1;
        if (i < name.Length && name[i] == '#') { step++; i++; }
        else if (i < name.Length && name[i] == 'b') { step--; i++; }
        var octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + step;
    }

    public static double[] Chord(params string[] notes) => notes.Select(n => (double)Midi(n)).ToArray();

    /// <summary>
    /// A melody as "note:beats" tokens separated by spaces ("E5:1 G5:0.5 -:0.5" with "-" a rest); the notes with
    /// the beat each starts on.
    /// </summary>
    public static IEnumerable<(double Beat, int Midi, double Length)> Melody(string text, double startBeat = 0)
    {
        var beat = startBeat;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var length = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "-") yield return (beat, Midi(parts[0]), length);
            beat += length;
        }
    }
}
