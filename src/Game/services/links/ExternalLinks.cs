using System.Diagnostics;
using Brannok.Engine;
using Brannok.Engine.Logging;

namespace Brannok.Services.Links;

/// <summary>
/// Opens web pages and mail addresses in the desktop's own programs, through xdg-open. One per runtime;
/// a test puts its own <see cref="Opener"/> in, so that nothing outside starts.
/// </summary>
public sealed class ExternalLinks
{
    public const string XDG_OPEN = "xdg-open";

    private static readonly RuntimeLocal<ExternalLinks> s_links = new(static _ => new ExternalLinks());

    public static ExternalLinks For(EngineRuntime runtime) => s_links.Get(runtime);

    /// <summary>Opens the address and says whether a program took it.</summary>
    public Func<Uri, bool> Opener { get; set; } = OpenWithDesktop;

    /// <summary>Opens <paramref name="address"/> (http, https or mailto only); false when it is not one of those or nothing could open it.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("[Links] not opened, not a web or mail address: " + address);
            return false;
        }

        return Opener(uri);
    }

    /// <summary>Where the desktop has xdg-open and a display, the address goes to it as one argument (never through a shell).</summary>
    public static bool OpenWithDesktop(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(XDG_OPEN) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            Log.Warning("[Links] " + XDG_OPEN + " is not available: " + exception.Message);
            return false;
        }
    }
}
