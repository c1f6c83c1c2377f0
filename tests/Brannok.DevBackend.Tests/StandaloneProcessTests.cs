/*
 * Starts the backend as a child process and judges it from outside, by its output lines, exit code
 * and network answers. Start launches it with redirected output; StartedAsync also reads the first
 * two lines to learn the ports and wraps the process in a RunningBackend that kills it on dispose.
 * LoggedInAsync goes from the authentication port to the game port with the token it was given.
 * Tests of a working backend must kill the process themselves, while tests of a refused start wait
 * for it to end. The wording and order of the startup lines are part of what is tested.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brannok.DevBackend.Tests.Support;
using Brannok.DevBackend.Tests.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests;

/// <summary>The backend's own executable, started as a separate process.</summary>
public sealed partial class StandaloneProcessTests
{
    [Fact]
    public async Task Prints_where_it_listens_and_answers_there()
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real
        // numbers are known only from the printed lines.
        using var process = Start("--auth-port", "0", "--game-port", "0", "--http-port", "0", "--room-port", "0");
        try
        {
            var lines = new List<string>();
            // Five lines are expected and no more are read, because the process keeps running and
            // a sixth read would wait. The end of the output gives an empty string, which then
            // fails the match below with the collected lines in the message.
            for (var i = 0; i < 5; i++)
            {
                lines.Add(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "");
            }
            var match = GameLine().Match(lines[1]);
            Assert.True(match.Success, "unexpected lines: " + string.Join('\n', lines));
            Assert.Matches(AuthLine(), lines[0]);
            Assert.StartsWith("DevBackend http listening on http://127.0.0.1:", lines[2], StringComparison.Ordinal);
            Assert.StartsWith("DevBackend storage: SQLite ", lines[3], StringComparison.Ordinal);
            Assert.StartsWith("DevBackend room server listening on 127.0.0.1:", lines[4], StringComparison.Ordinal);

            using var client = await RawGameClient.ConnectAsync(int.Parse(match.Groups["game"].Value, System.Globalization.CultureInfo.InvariantCulture));
            // No login comes first: the game server is expected to answer this ping with ok on a
            // fresh connection.
            await client.SendRequestAsync(new ExpandoObject { ["messageType"] = "kit/user.ping", ["_requestID"] = 1 });
            Assert.Equal("ok", (await client.ReadMessageAsync()).SafeGetString("errorCode", ""));
        }
        finally
        {
            // The backend does not stop by itself here, so it is killed even when an assertion
            // above has failed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_player_registers_logs_in_and_finds_the_attributes_again_after_a_restart()
    {
        // Only the path is made up here; creating the folder is left to the backend. Both
        // processes get the same path, which is what carries the account over.
        var data = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int userId;
            string uid, password;
            // Leaving this block kills the first process before the second opens the same data.
            // The kill gives no chance for a tidy shutdown, so a write answered with ok must
            // already be in storage.
            using (var first = await StartedAsync("--data-dir", data))
            {
                using var auth = await WireTestClient.ConnectAsync(first.AuthPort);
                var account = await auth.AskAsync("auth/user.register");
                (userId, uid, password) = (account.SafeGetValue("id", 0), account.SafeGetString("uid", ""), account.SafeGetString("password", ""));
                using var game = await LoggedInAsync(first.AuthPort, first.GamePort, uid, password);
                Assert.Equal("ok", (await game.AskAsync("kit/attr.set", new ExpandoObject { ["key"] = "lastOpenedLevel", ["val"] = 8 })).SafeGetString("errorCode", ""));
            }

            using var second = await StartedAsync("--data-dir", data);
            using var again = await LoggedInAsync(second.AuthPort, second.GamePort, uid, password);
            var read = await again.AskAsync("kit/attr.get", new ExpandoObject { ["key"] = "lastOpenedLevel" });
            Assert.Equal(8, read.SafeGetValue("val", 0));
            // The id is a real one and only the token is invented, so the refusal has to come from
            // the token check.
            using var stranger = await WireTestClient.ConnectAsync(second.GamePort);
            var refused = await stranger.AskAsync("user.login", new ExpandoObject { ["id"] = userId, ["token"] = "guessed-token" });
            Assert.Equal("wrongToken", refused.SafeGetString("errorCode", ""));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_storage_file_that_cannot_be_opened_is_one_message_and_a_non_zero_exit()
    {
        var data = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "backend.db");
        // Plain text under the database's file name makes the open fail after the arguments have
        // been accepted.
        await File.WriteAllTextAsync(file, "not a database");
        try
        {
            using var process = Start("--auth-port", "0", "--game-port", "0", "--http-port", "0", "--room-port", "0", "--data-dir", data);
            // Reading to the end finishes only when the process closes its error output, so a
            // backend that wrongly kept running would end in a timeout here.
            var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync();

            Assert.Equal(1, process.ExitCode);
            // Exactly one non-empty line is allowed, so a stack trace after the message would fail
            // the test.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("DevBackend: cannot open the storage SQLite " + file, line, StringComparison.Ordinal);
            // The refused file must keep its content; it may not be replaced by a new database.
            Assert.Equal("not a database", await File.ReadAllTextAsync(file));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_postgresql_server_that_cannot_be_reached_is_one_message_and_a_non_zero_exit()
    {
        // Port 1 on loopback: nothing listens there, so the connection is refused at once.
        using var process = Start("--auth-port", "0", "--game-port", "0", "--http-port", "0", "--storage", "Host=127.0.0.1;Port=1;Database=brannok;Username=brannok;Password=not-printed");
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("DevBackend: cannot open the storage PostgreSQL 127.0.0.1:1/brannok: ", line, StringComparison.Ordinal);
        // The message names host, port and database from the connection string but must leave the
        // password out.
        Assert.DoesNotContain("not-printed", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gets a token with uid and password on the authentication port, then presents it on the game
    /// port. The authentication connection is closed on return; the game client belongs to the
    /// caller, who disposes it.
    /// </summary>
    private static async Task<WireTestClient> LoggedInAsync(int authPort, int gamePort, string uid, string password)
    {
        using var auth = await WireTestClient.ConnectAsync(authPort);
        var login = await auth.AskAsync("auth/user.login", new ExpandoObject { ["provider"] = "__", ["login"] = uid, ["auth"] = password });
        var game = await WireTestClient.ConnectAsync(gamePort);
        // A failed first login yields the defaults 0 and an empty token, so it shows up as a
        // failure of the assertion below.
        var answer = await game.AskAsync("user.login", new ExpandoObject { ["id"] = login.SafeGetValue("id", 0), ["token"] = login.SafeGetString("token", "") });
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        return game;
    }

    /// <summary>A backend process on free ports, stopped (killed) on dispose.</summary>
    private sealed class RunningBackend(Process process, int authPort, int gamePort) : IDisposable
    {
        public int AuthPort { get; } = authPort;

        public int GamePort { get; } = gamePort;

        /// <summary>
        /// Waiting after the kill matters: only once the process has ended are its ports and data
        /// files free for a restart or for deleting the folder.
        /// </summary>
        public void Dispose()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// The given arguments follow the four port options. The authentication line is expected first
    /// and the game line second; later output stays unread. The caller owns the returned backend.
    /// </summary>
    private static async Task<RunningBackend> StartedAsync(params string[] args)
    {
        var process = Start(["--auth-port", "0", "--game-port", "0", "--http-port", "0", "--room-port", "0", .. args]);
        var auth = AuthLine().Match(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "");
        var game = GameLine().Match(await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "");
        if (!auth.Success || !game.Success)
        {
            // The kill has to come before reading the error output, which would otherwise not end
            // while the process is alive.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the backend did not start: " + await process.StandardError.ReadToEndAsync());
        }
        return new RunningBackend(process, int.Parse(auth.Groups["auth"].Value, System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(game.Groups["game"].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The cases are an unknown option, an option without its value, a port above 65535 and a
    /// storage value that is a bare file name. They exit with 2, whereas a storage that cannot be
    /// opened exits with 1.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--game-port")]
    [InlineData("--http-port", "70000")]
    [InlineData("--storage", "backend.db")]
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
        // Runs the same host program that runs the tests, so this relies on that being the dotnet
        // host, which takes the path of a dll to run.
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must be the first argument; what follows it is passed on to the backend.
        // ArgumentList does the quoting, so connection strings and paths go in unescaped.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brannok.DevBackend.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    [GeneratedRegex(@"^DevBackend game server listening on 127\.0\.0\.1:(?<game>\d+) \(tcp\), ws://127\.0\.0\.1:\d+/wss_\k<game>/$")]
    private static partial Regex GameLine();

    /// <summary>
    /// Same shape as the game line, with the port in the group "auth" that StartedAsync reads.
    /// </summary>
    [GeneratedRegex(@"^DevBackend auth server listening on 127\.0\.0\.1:(?<auth>\d+) \(tcp\), ws://127\.0\.0\.1:\d+/wss_\k<auth>/$")]
    private static partial Regex AuthLine();
}
