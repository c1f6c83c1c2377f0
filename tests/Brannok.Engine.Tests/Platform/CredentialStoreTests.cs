/*
 * Checks that stored secrets come back after a reopen, stay unreadable on disk, and live in files
 * only their owner can use. Tests write through one store and open another on the same folder, so
 * what the second returns has been through the files. The data and key files belong together:
 * damage to either one makes the old secrets unavailable.
 */
using System.Text;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Engine.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// The last letter lies outside ASCII, so the round trip also covers characters of more than
    /// one UTF-8 byte.
    /// </summary>
    private const string Secret = "s3cr3t-password-Ж";

    private readonly TempFolder _directory = new();
    private readonly Logger _logger = new();

    public void Dispose() => _directory.Dispose();

    private CredentialStore Open() => CredentialStore.Open(_directory.Path, _logger);

    [Fact]
    public void Secrets_survive_a_reopen_and_are_not_readable_in_the_file()
    {
        var store = Open();
        store.Set("uid", "12345");
        store.Set("password", Secret);
        Assert.True(store.Delete("uid"));

        // Nothing was flushed explicitly, so Set and Delete must have written their changes
        // themselves.
        var reopened = Open();
        Assert.Equal(Secret, reopened.Get("password"));
        Assert.Null(reopened.Get("uid"));
        Assert.Null(reopened.LoadProblem);

        var bytes = File.ReadAllBytes(_directory.File(CredentialStore.FileName));
        Assert.DoesNotContain("s3cr3t", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("password", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Both_files_are_owner_only_even_when_permissions_were_loosened()
    {
        // Unix file modes do not exist on Windows, where reading them throws, so the test ends
        // there as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Open().Set("password", Secret);
        var files = new[] { _directory.File(CredentialStore.FileName), _directory.File(CredentialStore.KeyFileName) };
        foreach (var file in files)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        // Opening alone has to tighten the modes again; nothing is written to the store in
        // between.
        Open();
        foreach (var file in files)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Theory]
    [InlineData(CredentialStore.FileName)]
    [InlineData(CredentialStore.KeyFileName)]
    public void A_damaged_file_is_set_aside_and_reported_without_any_secret_in_the_log(string damaged)
    {
        Open().Set("password", Secret);
        var path = _directory.File(damaged);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x5A;
        // The key file also loses its last byte, so it has the wrong length, while the data file
        // keeps its length with one byte altered.
        File.WriteAllBytes(path, damaged == CredentialStore.KeyFileName ? bytes[..^1] : bytes);

        var store = Open();

        Assert.Null(store.Get("password"));
        Assert.NotNull(store.LoadProblem);
        Assert.NotEmpty(Directory.GetFiles(_directory.Path, "*.broken-*"));
        Assert.All(_logger.RecentLines(), line => Assert.DoesNotContain(Secret, line.Message));

        // After the damage a new secret must be stored and read back by another instance, which
        // needs a working key on disk.
        store.Set("password", "new");
        Assert.Equal("new", Open().Get("password"));
    }
}
