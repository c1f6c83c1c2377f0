using System.Diagnostics;
using System.Text.RegularExpressions;
using Brannok.DevBackend.Tests.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests;

/// <summary>The backend's own executable, started as a separate process.</summary>
public sealed partial class StandaloneProcessTests
{
    [Fact]
    public async Task Prints_where_it_listens_and_answers_there()
    {
        using var process = Start("--game-port", "0", "--http-port", "0");
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, "unexpected first line: " + line);

            using var client = await RawGameClient.ConnectAsync(int.Parse(match.Groups["game"].Value, System.Globalization.CultureInfo.InvariantCulture));
            await client.SendRequestAsync(new ExpandoObject { ["messageType"] = "kit/user.ping", ["_requestID"] = 1 });
            Assert.Equal("ok", (await client.ReadMessageAsync()).SafeGetString("errorCode", ""));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--game-port")]
    [InlineData("--http-port", "70000")]
    public async Task Refuses_bad_arguments_with_a_message(params string[] args)
    {
        using var process = Start(args);
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("DevBackend: ", error, StringComparison.Ordinal);
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brannok.DevBackend.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    [GeneratedRegex(@"^DevBackend listening on 127\.0\.0\.1: game tcp (?<game>\d+), http (?<http>\d+), game websocket ws://127\.0\.0\.1:\k<http>/wss_\k<game>/(,|$)")]
    private static partial Regex ListeningLine();
}
