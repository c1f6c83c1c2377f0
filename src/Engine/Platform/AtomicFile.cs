namespace Brannok.Engine.Platform;

/// <summary>
/// Replaces a file so that a crash or kill at any moment leaves either the old or the new content:
/// the bytes go to a temporary file beside it, are flushed to disk, and the temporary file is renamed over the target;
/// the folder is then flushed too, so a power cut cannot undo the rename.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>Owner read/write only, for secrets.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string TemporaryPathFor(string path) => path + TemporarySuffix;

    /// <param name="path">The file to replace.</param>
    /// <param name="content">The complete new content.</param>
    /// <param name="unixCreateMode">Permissions of the new file on Unix (the temporary file is created with them, so the content is never exposed).</param>
    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode? unixCreateMode = null)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (unixCreateMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temporary, options))
            {
                if (unixCreateMode is { } existingMode && !OperatingSystem.IsWindows())
                {
                    // A leftover temporary file keeps its old mode; FileMode.Create does not reset it.
                    File.SetUnixFileMode(stream.SafeFileHandle, existingMode);
                }

                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            DirectoryFlush.TryFlush(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes a temporary file left behind by a write that was interrupted.</summary>
    public static void RemoveLeftover(string path) => TryDelete(TemporaryPathFor(path));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
