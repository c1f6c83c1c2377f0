/*
 * Gives a test a real full-disk condition by mounting a small tmpfs with the system's own mount
 * command. TryMount hands out an instance only after the mount succeeded, Fill then uses up the
 * space, and Dispose unmounts through the same process helper.
 */
using System.Diagnostics;

namespace Brannok.Game.Tests.Support;

/// <summary>A 256 KB memory file system mounted for one test, to run out of space for real; null where mounting is not allowed.</summary>
public sealed class TinyDisk : IDisposable
{
    private TinyDisk(string path) => Path = path;

    public string Path { get; }

    public static TinyDisk? TryMount(string parent)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }

        var path = System.IO.Path.Combine(parent, "tiny-disk");
        Directory.CreateDirectory(path);
        return Mount("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", path) ? new TinyDisk(path) : null;
    }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            // Only the IOException of a full disk ends this loop; the flush hands each block to
            // the file system at once, so 256 KB is gone after at most 64 blocks of 4096 bytes.
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The lazy flag detaches the mount even while a file on it is still open.
    /// </summary>
    public void Dispose() => Mount("umount", "-l", Path);

    private static bool Mount(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the command cannot be started, which counts as a failed mount.
            return false;
        }
    }
}
