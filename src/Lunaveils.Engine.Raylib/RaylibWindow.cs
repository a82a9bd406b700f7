using System.Numerics;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Rendering;
using Raylib_cs;
using Color = Lunaveils.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Lunaveils";
    /// <summary>Frames a second when the display does not tell its refresh rate.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Seconds without any input after which the window draws at half its rate, to spare the machine.</summary>
    public double IdleSeconds { get; init; } = 3.0;

    /// <summary>Seconds without any input after which it draws at a quarter of its rate: nobody is watching closely.</summary>
    public double DeepIdleSeconds { get; init; } = 10.0;
    public Vector2 DesignSize { get; init; } = DesignResolution.Default;
    /// <summary>Colour of the letter-box bars around the design area.</summary>
    public Color BarColor { get; init; } = new(8, 7, 22);
}

/// <summary>What the window tells the game about the application's life.</summary>
public enum WindowEvent
{
    FocusGained,
    FocusLost,
    /// <summary>Minimised.</summary>
    Paused,
    /// <summary>Restored from minimised.</summary>
    Resumed,
    /// <summary>The close button: the game decides when to stop (after saving) by ending the run loop.</summary>
    QuitRequested,
}

/// <summary>No window can be opened here (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop window: resizable, opens at 540 x 960, letter-boxes the design resolution, reports focus,
/// minimise/restore and close requests. Thin on purpose: no game logic, no layout.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const string HowToRun = "Run the game headless, or start it under a virtual display with `xvfb-run -a`.";

    private readonly ILogger _log;
    private readonly WindowOptions _options;
    private RaylibRenderBackend? _renderer;
    private RaylibInputSource? _input;
    private bool _focused;
    private bool _minimised;
    private int _fullRate;
    private int _rate;

    public RaylibWindow(ILogger log, WindowOptions? options = null)
    {
        _log = log;
        _options = options ?? new WindowOptions();
    }

    public bool IsOpen { get; private set; }

    /// <summary>Set once the player has asked to close the window; it stays set.</summary>
    public bool QuitRequested { get; private set; }

    public event Action<WindowEvent>? Lifecycle;

    public RaylibRenderBackend Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    public RaylibInputSource Input => _input ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Why no window can open on this machine, or null when a display looks available.</summary>
    public static string? WhyNoDisplay()
    {
        using var probe = X11.Connection.Open();
        return WhyNoDisplay(probe);
    }

    private static string? WhyNoDisplay(X11.Connection probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: the DISPLAY environment variable is not set, so no window can open. " + HowToRun;
        // raylib crashes instead of failing when it cannot reach the X server, so ask X first.
        if (probe.LibraryFound && !probe.IsOpen)
            return $"No display: the X server \"{display}\" cannot be reached, so no window can open. " + HowToRun;
        return null;
    }

    /// <exception cref="WindowUnavailableException">No display, or raylib could not create the window.</exception>
    public void Open()
    {
        if (IsOpen) return;
        // An X server started without -noreset resets when its last client leaves: the check's connection stays open
        // until raylib has made its own, so the server cannot reset in between and leave raylib without a display.
        using var keepServer = X11.Connection.OpenPatiently();
        var why = WhyNoDisplay(keepServer);
        if (why is not null) throw new WindowUnavailableException(why);
        NativeHeap.KeepFreedMemory();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Rl.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL driver). " + HowToRun);
        Rl.SetExitKey(KeyboardKey.Null);
        // No faster than the display shows frames.
        var refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        _fullRate = refresh > 0 ? refresh : _options.TargetFps;
        SetRate(_fullRate);
        Rl.SetWindowMinSize(180, 320);
        // 2D only: shapes are emitted in either winding.
        Rlgl.DisableBackfaceCulling();
        _renderer = new RaylibRenderBackend(_options.DesignSize, _log, _options.BarColor);
        _input = new RaylibInputSource(() => _renderer.Letterbox);
        _focused = Rl.IsWindowFocused();
        _minimised = Rl.IsWindowMinimized();
        IsOpen = true;
    }

    /// <summary>Seconds after which a window showing a still picture shows it again, in case the desktop drew over it.</summary>
    public const double StillRefreshSeconds = 1.0;

    /// <summary>
    /// Runs until <paramref name="frame"/> returns false. Each turn: lifecycle events, <paramref name="frame"/> with the
    /// real frame time in seconds, then <paramref name="draw"/> (which calls BeginFrame/EndFrame; a turn that draws
    /// nothing leaves the window's picture as it is and only takes the input in).
    /// </summary>
    public void Run(Func<float, bool> frame, Action<IRenderBackend> draw)
    {
        var renderer = Renderer;
        var last = Rl.GetTime();
        while (true)
        {
            PollLifecycle();
            PaceFrames();
            var now = Rl.GetTime();
            var dt = (float)(now - last);
            last = now;
            renderer.ShowAt = now + 1.0 / _rate;
            if (!frame(dt)) break;
            renderer.PresentedThisFrame = false;
            draw(renderer);
            if (renderer.PresentedThisFrame) continue;
            if (Rl.IsWindowResized() || now - renderer.LastPresent >= StillRefreshSeconds) renderer.Present();
            else renderer.KeepShowing();
        }
    }

    /// <summary>Frames a second now: the display's rate, then half and a quarter of it as the player leaves the game alone.</summary>
    public int FrameRate => _rate;

    private void PaceFrames() => SetRate(RateAfter(Rl.GetTime() - Input.LastActivity, _fullRate, _options));

    /// <summary>The frame rate after <paramref name="quietSeconds"/> without input; the first input brings the full rate back.</summary>
    public static int RateAfter(double quietSeconds, int fullRate, WindowOptions options)
    {
        if (quietSeconds > options.DeepIdleSeconds) return Math.Max(1, fullRate / 4);
        if (quietSeconds > options.IdleSeconds) return Math.Max(1, fullRate / 2);
        return fullRate;
    }

    private void SetRate(int rate)
    {
        if (rate == _rate) return;
        // Frames are paced here rather than by raylib, as turns that show nothing new skip raylib's end of frame.
        _rate = rate;
    }

    /// <summary>Saves the last finished frame (the design area at the window's size) as a PNG.</summary>
    public bool SaveScreenshot(string path) => Renderer.SaveDesignBuffer(path);

    /// <summary>Saves what the display shows where the window is (asked of the X server, bars included) as a PNG; false where that cannot be asked.</summary>
    public unsafe bool SaveShownPicture(string path)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        var image = Rl.GenImageColor(width, height, Raylib_cs.Color.Black);
        try
        {
            var at = Rl.GetWindowPosition();
            if (!X11.TryCopyScreen((int)at.X, (int)at.Y, width, height, new Span<byte>(image.Data, width * height * 4))) return false;
            return Rl.ExportImage(image, path);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        _renderer?.Dispose();
        _renderer = null;
        _input = null;
        Rl.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();

    private void PollLifecycle()
    {
        var focused = (bool)Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Raise(focused ? WindowEvent.FocusGained : WindowEvent.FocusLost);
        }
        var minimised = (bool)Rl.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Raise(minimised ? WindowEvent.Paused : WindowEvent.Resumed);
        }
        if (!QuitRequested && Rl.WindowShouldClose())
        {
            QuitRequested = true;
            Raise(WindowEvent.QuitRequested);
        }
    }

    private void Raise(WindowEvent e)
    {
        _log.Info($"Window: {e}");
        Lifecycle?.Invoke(e);
    }
}

internal static partial class X11
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planes, int format);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    private const int ZPixmap = 2;

    /// <summary>The part of Xlib's XImage read here (64-bit layout).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public IntPtr ObData;
        public IntPtr CreateImage;
        public delegate* unmanaged<XImage*, int> DestroyImage;
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// Copies a rectangle of the screen as the X server shows it into <paramref name="rgba"/> (8-bit red, green, blue,
    /// alpha a pixel, rows from the top), over the connection the window's GL context uses, so it comes after all it drew.
    /// </summary>
    public static unsafe bool TryCopyScreen(int x, int y, int width, int height, Span<byte> rgba)
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) return false;
        var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == null) return false;
        try
        {
            // A true-colour picture of 32 bits a pixel, one byte a channel, as a 24-bit display gives.
            if (image->BitsPerPixel != 32 || image->RedMask != 0xFF0000 || image->GreenMask != 0xFF00 || image->BlueMask != 0xFF) return false;
            var littleEndian = image->ByteOrder == 0;
            for (var row = 0; row < height; row++)
            {
                var line = image->Data + (long)row * image->BytesPerLine;
                for (var column = 0; column < width; column++)
                {
                    var p = line + column * 4;
                    var pixel = littleEndian ? p[0] | (p[1] << 8) | (p[2] << 16) : p[3] | (p[2] << 8) | (p[1] << 16);
                    var o = (row * width + column) * 4;
                    rgba[o] = (byte)(pixel >> 16);
                    rgba[o + 1] = (byte)(pixel >> 8);
                    rgba[o + 2] = (byte)pixel;
                    rgba[o + 3] = 255;
                }
            }
            return true;
        }
        finally
        {
            image->DestroyImage(image);
        }
    }

    /// <summary>A connection to the X server named by DISPLAY, closed when disposed; none when it cannot be made.</summary>
    public readonly struct Connection : IDisposable
    {
        private readonly IntPtr _display;

        private Connection(IntPtr display, bool libraryFound)
        {
            _display = display;
            LibraryFound = libraryFound;
        }

        public bool IsOpen => _display != IntPtr.Zero;

        public bool LibraryFound { get; }

        public static Connection Open()
        {
            try
            {
                return new Connection(XOpenDisplay(IntPtr.Zero), libraryFound: true);
            }
            catch (DllNotFoundException)
            {
                return new Connection(IntPtr.Zero, libraryFound: false);
            }
            catch (EntryPointNotFoundException)
            {
                return new Connection(IntPtr.Zero, libraryFound: false);
            }
        }

        /// <summary>
        /// As <see cref="Open"/>, asking again a few times over a second: a server that is resetting (its last client
        /// just left) takes connections again shortly.
        /// </summary>
        public static Connection OpenPatiently()
        {
            var connection = Open();
            for (var attempt = 0; attempt < 10 && connection.LibraryFound && !connection.IsOpen; attempt++)
            {
                Thread.Sleep(100);
                connection = Open();
            }
            return connection;
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
        }
    }
}

/// <summary>The C library's allocator, which the GL driver allocates from.</summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Above this (the most the allocator takes for its mapping threshold), a freed block is given back to the system and a new one mapped afresh.</summary>
    private const int KeptBytes = 32 * 1024 * 1024;

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    /// <summary>
    /// A software GL driver allocates and frees blocks of megabytes on every frame it draws; by default each is handed
    /// back to the system when freed and faulted in page by page when allocated again, which cost more than the drawing.
    /// Freed blocks below <see cref="KeptBytes"/> stay with the process for the next frame.
    /// </summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(TrimThreshold, KeptBytes);
            mallopt(MmapThreshold, KeptBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator keeps its own policy.
        }
    }
}
