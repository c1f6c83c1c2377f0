using System.Text;
using Brannok.Engine.Logging;

namespace Brannok.Engine.Platform;

/// <summary>
/// A random identifier made once per data folder and kept in it ("device-id"), so a device keeps
/// its identity across runs and two data folders on one machine act as two devices.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    public static string Load(string directory, Logger? logger = null, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var path = Path.Combine(Path.GetFullPath(directory), FileName);
        AtomicFile.RemoveLeftover(path);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(stored, "N", out _))
            {
                return stored;
            }

            var movedTo = BrokenFile.SetAside(path, (timeProvider ?? TimeProvider.System).GetUtcNow());
            (logger ?? Logger.Shared).Error($"Device id file '{path}' is damaged; it was moved to '{movedTo ?? "nowhere (the move failed)"}' and a new id is made.");
        }

        var created = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, Encoding.ASCII.GetBytes(created));
        return created;
    }
}
