using System.Diagnostics;
using System.Runtime.InteropServices;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Online;

/// <summary>Hands a link to the system's own handler (the browser, the mail program).</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens the link; <paramref name="failed"/> runs on the main thread when nothing took it (no handler
    /// installed, or the handler could not open it), so the caller can show the address instead.
    /// </summary>
    void OpenUrl(Uri url, Action? failed = null);
}

/// <summary>
/// Opens links through the operating system's URL handler, each link one argument of that handler's process
/// (never a command line); only https and mail links are opened.
/// </summary>
public sealed class SystemUrlOpener(ILogger log, global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher) : IUrlOpener
{
    public static bool IsAllowed(Uri url) => url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeMailto);

    public void OpenUrl(Uri url, Action? failed = null)
    {
        if (!IsAllowed(url))
        {
            log.Warning("[ZOR:Link] Not opened, not an https or mail link: " + url.Scheme);
            failed?.Invoke();
            return;
        }
        Process? process;
        try
        {
            process = Process.Start(Handler(url.AbsoluteUri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("[ZOR:Link] No program opens the link: " + e.Message);
            failed?.Invoke();
            return;
        }
        if (process is null) return;
        // The handler answers by its exit code (xdg-open: 3 or 4 when no program takes the link).
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code == 0) return;
            log.Warning("[ZOR:Link] The link handler could not open the link: exit code " + code);
            if (failed is not null) dispatcher.Post(failed);
        };
    }

    private static ProcessStartInfo Handler(string url)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return new ProcessStartInfo(url) { UseShellExecute = true };
        var start = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}

/// <summary>The application's page in the store.</summary>
public sealed class OpenStoreUtility(IUrlOpener opener)
{
    public const string ApplicationIdentifier = "com.orvani.lunaveils";

    /// <summary>The store page of the application; the desktop opens the web page of the store.</summary>
    public const string StorePageUrl = "https://play.google.com/store/apps/details?id=" + ApplicationIdentifier;

    public void OpenStoreLink(Action? failed = null) => opener.OpenUrl(new Uri(StorePageUrl), failed);
}

/// <summary>
/// A new message to the player support in the mail program: the subject names the application, the body leaves
/// room for the player's words over the device's details and the player's cloud user id.
/// </summary>
public sealed class EmailHelpSupport(IUrlOpener opener, IApplicationVersion application, ILoginStatus login)
{
    /// <summary>The support address; a setting, here with its shipped value.</summary>
    public string SupportAddress { get; init; } = "support@lunaveils.orvani.example";

    public const string Subject = "Customer Feedback | " + OpenStoreUtility.ApplicationIdentifier;

    public void SendSupportEmail(Action? failed = null) => opener.OpenUrl(BuildMailLink(), failed);

    public Uri BuildMailLink()
    {
        var body = string.Join("\n",
            "Please Enter your message here",
            "",
            "",
            "________",
            " Model: " + Environment.MachineName,
            " OS: " + RuntimeInformation.OSDescription,
            " Name: " + Environment.UserName,
            " Type: Desktop",
            " Game Version: " + application.AppVersion,
            " DeviceID: " + (login.PrimaryUserId ?? ""));
        return new Uri("mailto:" + SupportAddress + "?subject=" + Escape(Subject) + "&body=" + Escape(body));
    }

    // Every field is escaped, so nothing in it can end the link or add to it.
    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);
}
