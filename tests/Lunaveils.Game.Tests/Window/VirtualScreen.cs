using System.Diagnostics;

namespace Orvani.Lunaveils.Tests.Window;

/// <summary>
/// A virtual display of its own with the real program running on it in a window: the test looks at the window's
/// picture (xwd) and presses keys on it (xdotool), as a player at the keyboard does.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly Process _program;
    private readonly string _display;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("lunaveils-screen-").FullName;
    private readonly string _windowId;

    public int ProgramId => _program.Id;

    private VirtualScreen(Process server, string display, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        _server = server;
        _display = display;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramRunner.ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LUNAVEILS_DATA_DIR"] = _dataFolder;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        _program = Process.Start(psi)!;
        _program.OutputDataReceived += (_, _) => { };
        _program.ErrorDataReceived += (_, _) => { };
        _program.BeginOutputReadLine();
        _program.BeginErrorReadLine();
        // Waits until the program has mapped its window (the tool's own wait), bounded by the run's time-out.
        _windowId = Tool("xdotool", TimeSpan.FromSeconds(90), "search", "--sync", "--onlyvisible", "--pid", _program.Id.ToString()).Split('\n')[0].Trim();
        // With no window manager the keyboard goes to the window under the pointer.
        Tool("xdotool", TimeSpan.FromSeconds(10), "mousemove", "--window", _windowId, "20", "20");
    }

    /// <summary>A fresh display and the program on it, with a data folder of its own.</summary>
    public static VirtualScreen Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var number = Random.Shared.Next(200, 60000);
        var server = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                                   { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var socket = $"/tmp/.X11-unix/X{number}";
        for (var i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(50);
        return new VirtualScreen(server, $":{number}", environment, args);
    }

    /// <summary>The window as it shows now.</summary>
    public XwdImage Capture()
    {
        var psi = new ProcessStartInfo("xwd", ["-silent", "-id", _windowId]) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return XwdImage.Read(bytes.ToArray());
    }

    /// <summary>Captures the window until the picture shows what is asked for; false when it never did.</summary>
    public bool Until(Func<XwdImage, bool> shows, double seconds = 10)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (_program.HasExited) throw new InvalidOperationException($"The program ended with {_program.ExitCode}.");
            if (shows(Capture())) return true;
        }
        return false;
    }

    /// <summary>
    /// A key pressed and let go again between two of the program's frames: the program is held while the display
    /// takes both, so the next frame finds the key down and up again, as after a quick tap at a slow frame rate.
    /// </summary>
    public void TapKey(string key)
    {
        Signal(_program.Id, Stop);
        try
        {
            Tool("xdotool", TimeSpan.FromSeconds(10), "key", key);
        }
        finally
        {
            Signal(_program.Id, Continue);
        }
    }

    private const int Continue = 18;
    private const int Stop = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    private string Tool(string name, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{name} is needed for window tests (apt-get install xdotool x11-apps).", e);
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish within {limit.TotalSeconds:0} s.");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
            return output.Result;
        }
    }

    public void Dispose()
    {
        if (!_program.HasExited) _program.Kill(entireProcessTree: true);
        _program.WaitForExit();
        _program.Dispose();
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Just enough of an X window dump to look at a window: 24-bit colour in 32-bit pixels, as a virtual display gives it.</summary>
internal sealed class XwdImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] _data = [];
    private int _start;
    private int _stride;

    public static XwdImage Read(byte[] data)
    {
        if (data.Length < 100) throw new InvalidDataException("Not an X window dump.");
        int Field(int index) => (data[index * 4] << 24) | (data[index * 4 + 1] << 16) | (data[index * 4 + 2] << 8) | data[index * 4 + 3];
        if (Field(1) != 7 || Field(2) != 2 || Field(11) != 32 || Field(7) != 0)
            throw new InvalidDataException("Only 32-bit little-endian window dumps are read.");
        return new XwdImage
        {
            Width = Field(4),
            Height = Field(5),
            _stride = Field(12),
            _start = Field(0) + Field(19) * 12,
            _data = data,
        };
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = _start + y * _stride + x * 4;
        return (_data[i + 2], _data[i + 1], _data[i]);
    }

    /// <summary>The share of the pixels of a rectangle (in the window's pixels) that pass the test.</summary>
    public double Share(int left, int top, int width, int height, Func<byte, byte, byte, bool> test)
    {
        var hits = 0;
        var all = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                var (r, g, b) = Pixel(x, y);
                all++;
                if (test(r, g, b)) hits++;
            }
        }
        return all == 0 ? 0 : hits / (double)all;
    }
}
