namespace Brannok.Engine.Platform;

/// <summary>Keeps a file that could not be used under a new name beside it, so nothing is silently discarded.</summary>
internal static class BrokenFile
{
    /// <summary>Moves (or, with <paramref name="copy"/>, copies) the file aside; returns the new path, or null if that failed.</summary>
    public static string? SetAside(string path, DateTimeOffset now, bool copy = false)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = attempt == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{attempt}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                if (copy)
                {
                    File.Copy(path, target);
                }
                else
                {
                    File.Move(path, target);
                }

                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
