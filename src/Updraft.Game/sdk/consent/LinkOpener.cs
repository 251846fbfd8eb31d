using System.ComponentModel;
using System.Diagnostics;

namespace QuilloSDK;

/// <summary>
/// Opens web links in the user's browser: only http and https links, handed to the desktop's opener
/// as one argument of a program started directly, never through a shell.
/// </summary>
public static class LinkOpener
{
    /// <summary>Starts the opener; tests put a recorder in its place.</summary>
    internal static Action<string> Launch = LaunchBrowser;

    /// <summary>True for an absolute http or https link whose text holds at least one ".".</summary>
    public static bool IsOpenable(string? link) =>
        !string.IsNullOrEmpty(link) && link.Contains('.') && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    public static void Open(string link)
    {
        if (!IsOpenable(link))
        {
            Log.Error("Please set link properly!");
            return;
        }
        Launch(new Uri(link).AbsoluteUri);
    }

    static void LaunchBrowser(string url)
    {
        if (App.Current is not { Headless: false })
        {
            Log.Info($"Link not opened without a window: {url}");
            return;
        }
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { url } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        start.UseShellExecute = false;
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open the link {url}: {e.Message}");
        }
    }

    [ResetOnBoot]
    static void Reset() => Launch = LaunchBrowser;
}
