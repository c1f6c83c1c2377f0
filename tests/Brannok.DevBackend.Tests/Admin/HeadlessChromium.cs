/*
 * Starts a Chromium process for one URL and returns the DOM it prints to standard output. The
 * executable is looked up once, when the class is first used. ChromiumFactAttribute reads the same
 * result to skip tests, so DumpDomAsync normally runs only where a browser was found.
 */
using System.Diagnostics;

namespace Brannok.DevBackend.Tests.Admin;

/// <summary>Debian's Chromium, run headless to load a page as an operator's browser would.</summary>
internal static class HeadlessChromium
{
    public static string? Executable { get; } = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>The document as the browser built it from <paramref name="url"/>.</summary>
    public static async Task<string> DumpDomAsync(string url)
    {
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("Chromium is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The new profile directory keeps a run from attaching to a browser that is already open.
        // Chromium refuses to run as root unless the sandbox is off.
        foreach (var argument in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--user-data-dir=" + Path.Combine(Path.GetTempPath(), "brannok-chromium-" + Guid.NewGuid().ToString("N")), "--dump-dom", url })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both pipes are drained while the process runs; a full pipe would block Chromium and it
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        _ = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Chromium spawns child processes, which would outlive a kill of the parent alone.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Chromium did not finish loading " + url + " within 60 s.");
        }

        return await output;
    }
}

/// <summary>A test that needs Chromium; skipped, saying so, where it is not installed.</summary>
internal sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Executable == null)
        {
            // A non-null Skip makes xUnit report the test as skipped with this text.
            Skip = "Chromium is not installed (apt-get install chromium; .ci/run installs it)";
        }
    }
}
