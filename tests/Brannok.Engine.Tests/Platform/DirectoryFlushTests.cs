/*
 * Checks that flushing an existing folder succeeds except on Windows, and that a missing folder
 * gives false instead of an exception.
 */
using Brannok.Engine.Platform;

namespace Brannok.Engine.Tests.Platform;

public sealed class DirectoryFlushTests : IDisposable
{
    private readonly TempFolder _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void A_folder_is_flushed_where_the_platform_has_the_call_and_a_missing_one_is_not()
    {
        Assert.Equal(!OperatingSystem.IsWindows(), DirectoryFlush.TryFlush(_directory.Path));
        Assert.False(DirectoryFlush.TryFlush(Path.Combine(_directory.Path, "missing")));
    }
}
