using System.Diagnostics;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Rendering;

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// Finds a TrueType font on this machine: well-known paths first, then fontconfig's fc-match (fixed arguments,
/// no shell). Only .ttf files are accepted, the format every backend loads.
/// </summary>
public sealed class FontLocator
{
    public static readonly IReadOnlyList<string> WellKnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    public static readonly IReadOnlyList<string> WellKnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private readonly IReadOnlyList<string> _regular;
    private readonly IReadOnlyList<string> _bold;
    private readonly bool _useFontConfig;

    public FontLocator() : this(WellKnownRegular, WellKnownBold, useFontConfig: true) { }

    public FontLocator(IReadOnlyList<string> regularCandidates, IReadOnlyList<string> boldCandidates, bool useFontConfig)
    {
        _regular = regularCandidates;
        _bold = boldCandidates;
        _useFontConfig = useFontConfig;
    }

    /// <summary>The path of a font of that weight, or null when there is none.</summary>
    public string? Find(FontWeight weight)
    {
        foreach (var path in weight == FontWeight.Bold ? _bold : _regular)
        {
            if (IsUsable(path)) return path;
        }
        return _useFontConfig ? AskFontConfig(weight) : null;
    }

    private static string? AskFontConfig(FontWeight weight)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(weight == FontWeight.Bold ? "sans-serif:bold" : "sans-serif");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }
            var path = output.GetAwaiter().GetResult().Trim();
            return IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool IsUsable(string path)
        => path.Length > 0 && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);
}

/// <summary>The fonts the game draws with; either may be <see cref="FontHandle.Builtin"/>.</summary>
public sealed record FontSet(FontHandle Regular, FontHandle Bold)
{
    public static FontSet Builtin { get; } = new(FontHandle.Builtin, FontHandle.Builtin);

    /// <summary>
    /// Loads the system's regular and bold fonts into <paramref name="backend"/>. A missing bold face falls back to the
    /// regular one; no font at all gives the built-in font and one log line.
    /// </summary>
    public static FontSet Load(IRenderBackend backend, ILogger log, FontLocator? locator = null)
    {
        locator ??= new FontLocator();
        var regularPath = locator.Find(FontWeight.Regular);
        var boldPath = locator.Find(FontWeight.Bold);
        if (regularPath is null && boldPath is null)
        {
            log.Warning("No TrueType font found on this system; text uses the built-in font.");
            return Builtin;
        }
        var regular = backend.LoadFont((regularPath ?? boldPath)!);
        var bold = boldPath is null || boldPath == regularPath ? regular : backend.LoadFont(boldPath);
        return new FontSet(regular, bold);
    }
}
