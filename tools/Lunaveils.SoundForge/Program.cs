/*
 * Drives the sound tool from one table, Sounds, which pairs each output file with its loop flag
 * and the function that makes its samples. Main picks the command: Render turns the table into WAV
 * files, and Check reads those files back and measures them, so both follow the same list and
 * order. Rendering ends with the check, whose result becomes the exit code. The picture command
 * bypasses the table and draws any single file. Match files are numbered from 1, while the index
 * handed to Effects.Match starts at 0.
 */
using System.Globalization;
using Lunaveils.Engine.Audio;

namespace Lunaveils.SoundForge;

/// <summary>
/// Renders every sound of the game into WAV files under the content's audio folder (mono, 16-bit, 22.05 kHz), and
/// measures them: level, peak, offset, edges, loop seams, onsets and where their energy sits in the spectrum.
/// Usage: <c>render [folder]</c> (default content/Resources/Audio), <c>check [folder]</c>, <c>picture file.wav file.png</c>.
/// </summary>
public static class Program
{
    /// <summary>Every sound: its file (under the audio folder), whether it loops, and how it is made.</summary>
    public static readonly (string File, bool Loop, Func<float[]> Make)[] Sounds =
    [
        ("Music/Title Theme", true, Music.TitleTheme),
        ("Music/Estate Theme", true, Music.EstateTheme),
        ("Music/Level Theme", true, Music.LevelTheme),
        ("Music/Bonus Theme", true, Music.BonusTheme),
        ("Music/Level Start Jingle", false, Music.LevelStartJingle),
        ("Music/Level Complete Jingle", false, Music.LevelCompleteJingle),
        ("Music/Win Fanfare", false, Music.WinFanfare),
        ("Music/Out Of Moves", false, Music.OutOfMoves),
        ("Music/Level Lost", false, Music.LevelLost),
        ("Music/Day Complete Jingle", false, Music.DayCompleteJingle),
        ("Music/Area Restored Jingle", false, Music.AreaRestoredJingle),
        ("Music/New Day Jingle", false, Music.NewDayJingle),
        .. Enumerable.Range(0, Effects.MatchSteps.Length).Select(i => ($"Effects/Match {i + 1}", false, (Func<float[]>)(() => Effects.Match(i)))),
        ("Effects/Make Special", false, Effects.MakeSpecial),
        ("Effects/Special Blast", false, Effects.SpecialBlast),
        ("Effects/Line Blast", false, Effects.LineBlast),
        ("Effects/Rocket Arrive", false, Effects.RocketArrive),
        ("Effects/Swap", false, Effects.Swap),
        ("Effects/Swap Back", false, Effects.SwapBack),
        ("Effects/Tile Select", false, Effects.TileSelect),
        ("Effects/Tile Land", false, Effects.TileLand),
        ("Effects/Reshuffle", false, Effects.Reshuffle),
        ("Effects/Reshuffle Move", false, Effects.ReshuffleMove),
        ("Effects/Ice Crack", false, Effects.IceCrack),
        ("Effects/Layer Pop", false, Effects.LayerPop),
        ("Effects/Spawn Pop", false, Effects.SpawnPop),
        ("Effects/Goal Whoosh", false, Effects.GoalWhoosh),
        ("Effects/Goal Collect", false, Effects.GoalCollect),
        ("Interface/Button Click", false, Effects.ButtonClick),
        ("Interface/Button Close", false, Effects.ButtonClose),
        ("Interface/Window Open", false, Effects.WindowOpen),
        ("Interface/Hammer Tap", false, Effects.HammerTap),
        ("Interface/Decoration Confirm", false, Effects.DecorationConfirm),
        ("Interface/Booster Toggle", false, Effects.BoosterToggle),
        ("Interface/Moves Added", false, Effects.MovesAdded),
        ("Estate/Garden Day", true, Ambience.GardenDay),
        ("Estate/Garden Night", true, Ambience.GardenNight),
        ("Estate/Fountain", true, Ambience.Fountain),
        ("Estate/Steps Grass", true, Ambience.StepsGrass),
        ("Estate/Steps Stone", true, Ambience.StepsStone),
        ("Estate/Steps Wood", true, Ambience.StepsWood),
    ];

    /// <summary>
    /// Returns 0 on success, 1 when Check finds a problem in at least one file, and 64 when the
    /// arguments are not understood.
    /// </summary>
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "render";
        // This is worked out before the command is looked at, so for picture it merely holds the
        // input file's path and goes unused.
        var folder = args.Length > 1 ? args[1] : Path.Combine(FindRepository(), "content", "Resources", "Audio");
        switch (command)
        {
            case "render":
                Render(folder);
                // Measures what was written to disk rather than the samples in memory, so 16-bit
                // rounding and limiting are included in the verdict.
                return Check(folder);
            case "check":
                return Check(folder);
            // The guard needs both paths; with fewer arguments the command falls through to the
            // usage message.
            case "picture" when args.Length > 2:
                Picture.Draw(WavFile.Read(args[1]), args[2]);
                return 0;
            default:
                Console.Error.WriteLine("Usage: render [folder] | check [folder] | picture file.wav file.png");
                return 64;
        }
    }

    private static void Render(string folder)
    {
        foreach (var (file, _, make) in Sounds)
        {
            var samples = make();
            var pcm = new short[samples.Length];
            // Clamping comes before the cast because a short would wrap: a sample of 1.2 scales to
            // 39320, which would turn into -26216, a loud click, instead of stopping at 32767. The
            // lower limit is -32767, keeping the range symmetric.
            for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
            var path = Path.Combine(folder, file + ".wav");
            // Table names carry a subfolder such as Music, so the directory is taken from the full
            // path and made on demand; an existing one is left alone.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WavFile.Write(path, new PcmClip(pcm, Dsp.Rate));
        }
    }

    /// <summary>Prints a line of measures per file; fails when a file clips, sits off centre, clicks at an edge or a seam.</summary>
    private static int Check(string folder)
    {
        // Counts files with problems, not problems: a file with three of them adds one.
        var failures = 0;
        long bytes = 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,6} {2,7} {3,7} {4,8} {5,7} {6,7} {7,7} {8}", "file", "sec", "peak", "rms", "dc", "edge", "onset", "centre", "verdict"));
        foreach (var (file, loop, _) in Sounds)
        {
            var path = Path.Combine(folder, file + ".wav");
            // Length throws when the file does not exist, so a check needs every sound in the
            // table to be rendered already, and stops at the first one missing.
            bytes += new FileInfo(path).Length;
            var m = Analysis.Measure(WavFile.Read(path), loop);
            // The loop flag from the table goes into both the measuring and the judging, so a
            // wrong flag there changes the verdict here.
            var problems = Analysis.Problems(file, m, loop);
            if (problems.Count > 0) failures++;
            // The column widths repeat those of the header line and must change together with
            // them. The invariant culture keeps a decimal point on any machine.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-30} {1,6:0.00} {2,7:0.0} {3,7:0.0} {4,8:0.00000} {5,7:0.0000} {6,7:0.000} {7,7:0} {8}",
                file, m.Seconds, m.PeakDb, m.RmsDb, m.Dc, m.EdgeJump, m.OnsetSeconds, m.CentroidHz, problems.Count == 0 ? "ok" : string.Join("; ", problems)));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} files, {1:0.00} MB", Sounds.Length, bytes / 1048576.0));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the folder of the running program, not the current directory, until a parent
    /// holds the solution file. The default output folder is therefore the same wherever the tool
    /// is started from inside or outside the repository.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lunaveils.sln"))) return dir.FullName;
        }
        // Reached when no parent up to the root holds the solution file, as when the built tool
        // has been copied elsewhere; the default folder then depends on where it is started.
        return Directory.GetCurrentDirectory();
    }
}
