/*
 * Runs the built game as separate processes against one backend and follows a social account
 * across three devices. Each call of Play is one full launch that must exit with code 0, and its
 * log is the main evidence, beside the level the backend holds for alice. The launches depend on
 * each other: A must bind the account before B and C sign in to it.
 */
using Brannok.DevBackend;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Social;

/// <summary>
/// Three devices against one backend, each the built game in its own process: A signs in as alice and
/// plays on, B and C play on accounts of their own, then sign in as alice and keep the server's copy or
/// their own when asked.
/// </summary>
public sealed class AccountBindingEndToEndTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("brannok-social-").FullName;
    private DevBackendHost _backend = null!;

    public async Task InitializeAsync()
        => _backend = await DevBackendHost.StartAsync(new DevBackendOptions { DataDirectory = Path.Combine(_root, "backend"), ContentDirectory = Path.Combine(GameProcess.Folder(), "content") });

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    private async Task<string[]> Play(string device, params string[] args)
    {
        // The device name selects the data folder, so a later run with the same name continues
        // that device's progress.
        var (exitCode, log) = await GameProcess.RunAsync(Path.Combine(_root, device),
            [.. args, "--headless", "--backend", $"http://127.0.0.1:{_backend.HttpPort}/"]);
        // On failure the last 30 log lines become the message.
        Assert.True(exitCode == 0, string.Join('\n', log.TakeLast(30)));
        return log;
    }

    /// <summary>
    /// Lines without a match give an empty group value and are filtered out, leaving the won levels
    /// in order.
    /// </summary>
    private static string[] Won(string[] log) =>
        [.. log.Select(line => System.Text.RegularExpressions.Regex.Match(line, @"Autoplay: level (\d+) won").Groups[1].Value).Where(level => level.Length > 0)];

    private object? AliceServerLevel()
    {
        var owner = _backend.Services.Accounts.FindUserByLogin("fb", Brannok.DevBackend.Social.SocialIdentities.IdOf("alice"))!.Value;
        return _backend.Services.Attributes.GetAll(owner).Single(a => a.Key == "lastOpenedLevel").Value;
    }

    [Fact]
    public async Task A_second_device_signing_in_switches_to_the_bound_account_and_keeps_the_copy_it_is_told_to()
    {
        var a = await Play("A", "--autoplay", "5", "--social-login", "alice");
        Assert.Equal(["1", "2", "3", "4", "5"], Won(a));
        Assert.Contains(a, line => line.Contains("OnCheckAuthExists fb exists=False", StringComparison.Ordinal));
        // Five levels won leave alice's server copy at level 6.
        Assert.Equal(6, Convert.ToInt32(AliceServerLevel(), System.Globalization.CultureInfo.InvariantCulture));
        await Play("B", "--autoplay", "2");
        await Play("C", "--autoplay", "2");

        // B stands at level 3 after two wins. Taking the server copy moves it to 6, which is the
        // level it then wins.
        var b = await Play("B", "--autoplay", "1", "--social-login", "alice", "--autoplay-resolve", "server");
        Assert.Contains(b, line => line.Contains("OnCheckAuthExists fb exists=True", StringComparison.Ordinal));
        Assert.Contains(b, line => line.Contains("keeps the server copy from PopupMerge1", StringComparison.Ordinal));
        Assert.Equal(["6"], Won(b));

        // C also stands at 3 but keeps its own copy. It wins level 3, and the server follows down
        // to 4 although it held a higher level.
        var c = await Play("C", "--autoplay", "1", "--social-login", "alice", "--autoplay-resolve", "local");
        Assert.Contains(c, line => line.Contains("keeps the local copy from PopupMerge1", StringComparison.Ordinal));
        Assert.Equal(["3"], Won(c));
        Assert.Equal(4, Convert.ToInt32(AliceServerLevel(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain([.. a, .. b, .. c], line => line.Contains("[Error] Popup", StringComparison.Ordinal));
    }
}
