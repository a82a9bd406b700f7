/*
 * Starts the game from the command line and returns the process exit code. Main parses the options
 * into a CommandLine, lets the help, the drawing demo and the level report finish early, and
 * otherwise sets up the two in-process servers, the world and the game before choosing RunHeadless
 * or RunWindow. Fonts, warm-up and servers start in the background while set-up goes on, and are
 * waited for only where their result is needed. Clean-up sits in one finally block, so every way
 * out of the run passes through it.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Raylib;
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Frame;
using Orvani.Lunaveils.App;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Lunaveils.Desktop;

/// <summary>The program: parses the command line, picks the window or the headless host and starts the first scene.</summary>
public static class Program
{
    private const string Usage = """
        Usage: Lunaveils [options]
          --scene NAME        open this scene first
          --screenshot PATH   save the frame as a PNG after --frames frames, then exit
          --frames N          frames to run before the screenshot (or before a headless run ends)
          --window WxH        open the window at this size in pixels (540x960 unless given)
          --headless          run without a window (for checks and timings)
          --dev               developer build (developer scenes)
          --crawl-levels PATH write the level-balancing report of every shipped level to PATH, then exit
          --timings           print when the first frame and the splash's Play came, in ms from the process start
        """;

    /// <summary>
    /// Returns 0 for a good run, 64 for a wrong command line or an unknown scene, 69 when no window
    /// can be opened, 73 when the level report cannot be written, and 1 for a failed screenshot or
    /// a report with levels left out.
    /// </summary>
    public static int Main(string[] args)
    {
        CommandLine cmd;
        try
        {
            cmd = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        // Help beats the other options, but only after the whole line has parsed: an unknown
        // option next to --help still ends with 64.
        if (cmd.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (cmd.GfxDemo) return RaylibDemo.Run(cmd.Screenshot, cmd.Frames ?? 0, cmd.ShownPicture);
        // The report needs neither world nor servers, so it branches off before they are made.
        if (cmd.CrawlLevels is { } report) return CrawlLevels(report);

        // Registered first: a termination signal during the start-up still ends the run through the same door.
        using var shutdown = new ShutdownSignals();
        // The window's faces are rasterised on pool threads while the game is set up and the window opens.
        var fonts = cmd.Headless ? null : PreparedFontSet.Start();
        _ = StartupWarmUp.Start();
        var log = EngineLogger.CreateConsole();
        StreamFaults.LogTo(log);
        // Creating this starts nothing; the back-end comes up at the first StartAsync call. The
        // content host on the next line, by contrast, begins at once unless the environment names
        // an address.
        var backend = new EmbeddedCloudBackend(Orvani.Lunaveils.Foundation.GameStorage.FromEnvironment(), development: cmd.Developer);
        var content = EmbeddedContentHost.Start(Path.Combine(AppContext.BaseDirectory, "content", "Remote"));
        // The player's build logs a faulty object and plays on.
        var world = new World(new WorldOptions { Logger = log, FailFast = false, DevelopmentBuild = cmd.Developer });
        var launch = new GameLaunchOptions { Developer = cmd.Developer, StartScene = cmd.Scene };
        try
        {
            // Declared inside the try, so the audio is disposed before the finally block takes
            // down the world.
            using var audio = cmd.Headless ? (Lunaveils.Engine.Audio.IAudioBackend)new Lunaveils.Engine.Audio.NullAudioBackend() : new RaylibAudioBackend(log);
            GameApp.Register(world, launch, new GameHostServices(audio)
            {
                Project = new ProjectSetup { CloudLauncher = backend, ContentRoot = content.Root, Clipboard = cmd.Headless ? null : new RaylibClipboard() },
            });
            var first = GameApp.FirstScene(launch);
            // Has to follow GameApp.Register. Leaving here still runs the finally block, which
            // closes what was already started.
            if (!world.Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"Unknown scene '{first}'. Known scenes: {string.Join(", ", world.Scenes.RegisteredNames)}");
                return 64;
            }
            // The in-process back-end starts in the background while the window opens and the first scenes load,
            // instead of at the splash's log-in.
            StartBackendEarly(world);
            // The font task is null exactly when --headless was given, so it also decides which
            // host runs.
            return fonts is null ? RunHeadless(world, first, cmd, shutdown) : RunWindow(world, first, cmd, log, shutdown, fonts);
        }
        finally
        {
            // Looks only at a task that has already succeeded, because reading Result on a running
            // one would block and on a failed one would throw during clean-up.
            if (fonts is { IsCompletedSuccessfully: true }) fonts.Result.Dispose();
            world.Dispose();
            // Main is synchronous, so it blocks until the servers are closed. The world goes
            // first, ahead of the servers it was given, and a back-end still starting is waited
            // for and then closed.
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The level report: one row per shipped level; 1 when a level had to be left out.</summary>
    private static int CrawlLevels(string path)
    {
        var log = EngineLogger.CreateConsole();
        var resources = new Lunaveils.Engine.Content.ResourceStore(log);
        try
        {
            using var output = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
            var outcome = Orvani.Lunaveils.DevTools.LevelDataReport.Write(resources, output, log);
            Console.WriteLine($"Wrote {outcome.Rows} level rows to {path}");
            // The report is written even when levels were refused; the exit code is what tells a
            // script that rows are missing.
            return outcome.Refused.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the level report to {path}: {e.Message}");
            return 73;
        }
    }

    private static int RunHeadless(World world, string first, CommandLine cmd, ShutdownSignals shutdown)
    {
        var host = new HeadlessHost(world);
        var marks = cmd.Timings ? new StartupMarks(world) : null;
        world.Scenes.LoadScene(first);
        // Without --frames a headless run ends after 60 steps; with 0 it loads the scene and takes
        // none. A shutdown signal is noticed between steps.
        var frames = cmd.Frames ?? 60;
        for (var i = 0; i < frames && !shutdown.Requested; i++)
        {
            host.Step();
            marks?.AfterFrame();
        }
        if (cmd.Screenshot is not null) Console.Error.WriteLine("A screenshot needs the window; run without --headless (under xvfb-run -a on a machine with no display).");
        return 0;
    }

    private static int RunWindow(World world, string first, CommandLine cmd, EngineLogger log, ShutdownSignals shutdown, Task<PreparedFontSet> preparedFonts)
    {
        using var window = new RaylibWindow(log, cmd.Window is { } size ? new WindowOptions { Width = size.Width, Height = size.Height } : null);
        try
        {
            window.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            // The fonts have not been taken over at this point, so Main's finally block disposes
            // them if they are ready.
            return 69;
        }
        var renderer = window.Renderer;
        // Loading the fonts takes the renderer, so it waits for the open window. It also comes
        // before the first scene loads, so that the scene finds the default and title fonts in
        // place.
        var fonts = preparedFonts.GetAwaiter().GetResult().Load(renderer, log);
        var ui = UIContext.For(world);
        ui.DefaultFont = fonts.Regular;
        ui.TitleFont = fonts.Bold;
        // A still screen is not drawn again: the window keeps showing it.
        var pass = new RenderPass(world, new KeptFrameBackend(renderer));
        var marks = cmd.Timings ? new StartupMarks(world) : null;
        // Passes the window's events on to the world. A quit request only marks the world as
        // quitting; the loop sees that at its next update and stops.
        window.Lifecycle += e =>
        {
            switch (e)
            {
                case WindowEvent.FocusGained: world.SetFocus(true); break;
                case WindowEvent.FocusLost: world.SetFocus(false); break;
                case WindowEvent.Paused: world.SetPaused(true); break;
                case WindowEvent.Resumed: world.SetPaused(false); break;
                case WindowEvent.QuitRequested: world.Quit(); break;
            }
        };
        world.Scenes.LoadScene(first);
        var frames = 0;
        var exitCode = 0;
        window.Run(dt =>
        {
            if (window.QuitRequested || world.IsQuitting || shutdown.Requested) return false;
            // Checked before the frame runs, so --frames 30 lets updates 0 to 29 through and the
            // next call saves the picture and stops. With --frames 0 it stops before the first
            // update.
            if (cmd.Frames is { } limit && frames >= limit)
            {
                if (cmd.Screenshot is { } path)
                {
                    // A failed save still ends the loop normally; the captured exit code carries
                    // the failure out to the caller.
                    if (window.SaveScreenshot(path)) Console.WriteLine($"Screenshot saved to {path}");
                    else { Console.Error.WriteLine($"Could not save the screenshot to {path}"); exitCode = 1; }
                }
                return false;
            }
            // The first frames of a screenshot run use a fixed step so pictures are repeatable.
            world.RunFrame(cmd.Frames is null ? dt : 1f / 60f, window.Input);
            frames++;
            return true;
        }, _ =>
        {
            pass.Render();
            marks?.AfterFrame();
        });
        return exitCode;
    }

    /// <summary>
    /// When no resolver is registered this does nothing and start-up goes on.
    /// </summary>
    private static void StartBackendEarly(World world) => world.ProjectContext.TryResolve<Orvani.Lunaveils.Online.CloudAddressResolver>()?.StartEarly();
}

/// <summary>
/// The parsed options as an immutable record. The nullable ones stay null when not given, which
/// lets each user choose its own default.
/// </summary>
internal sealed record CommandLine
{
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null and 0 differ: null means 60 steps when headless and no limit in a window, where it also
    /// keeps the real frame time instead of the fixed step.
    /// </summary>
    public int? Frames { get; init; }
    public (int Width, int Height)? Window { get; init; }
    public bool Headless { get; init; }
    public bool Developer { get; init; }
    public bool GfxDemo { get; init; }
    /// <summary>Where the drawing demo saves what its window shows, drawn in parts and whole.</summary>
    public string? ShownPicture { get; init; }
    public string? CrawlLevels { get; init; }
    public bool Help { get; init; }
    public bool Timings { get; init; }

    public static CommandLine Parse(string[] args)
    {
        var cmd = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves the loop's own index past it. For "--frames 10
            // --dev", the call at index 0 returns "10" and leaves the index at 1, so the loop goes
            // on with "--dev".
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }
            // Each option yields a changed copy of the record, so when one is repeated the last
            // value stands.
            cmd = args[i] switch
            {
                "--scene" => cmd with { Scene = Value() },
                "--screenshot" => cmd with { Screenshot = Value() },
                "--frames" => cmd with { Frames = int.TryParse(Value(), out var n) && n >= 0 ? n : throw new ArgumentException("--frames needs a whole number.") },
                "--window" => cmd with { Window = WindowSize(Value()) },
                "--headless" => cmd with { Headless = true },
                "--dev" => cmd with { Developer = true },
                "--gfx-demo" => cmd with { GfxDemo = true },
                "--shown-picture" => cmd with { ShownPicture = Value() },
                "--crawl-levels" => cmd with { CrawlLevels = Value() },
                "--timings" => cmd with { Timings = true },
                "--help" or "-h" => cmd with { Help = true },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        // The window saves its picture only on reaching a frame limit, so a screenshot without one
        // would never be taken. Doing this after the loop makes the order of the options
        // irrelevant.
        if (cmd.Screenshot is not null && cmd.Frames is null) cmd = cmd with { Frames = 30 };
        return cmd;
    }

    private static (int, int) WindowSize(string text)
    {
        var parts = text.Split('x');
        // Needs exactly two whole numbers around a lower-case x, with width 180 to 8192 and height
        // 320 to 8192: "540x960" passes, while "540X960", "100x960" and "540x960x2" are refused.
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 180 and <= 8192 && h is >= 320 and <= 8192) return (w, h);
        throw new ArgumentException("--window needs a size such as 540x960 (at least 180x320).");
    }
}
