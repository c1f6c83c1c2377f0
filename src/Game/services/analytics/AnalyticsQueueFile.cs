using System.Text;
using System.Text.Json;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Services.Analytics;

/// <summary>
/// The analytics records not yet accepted by the server, one JSON object a line in a file of the data
/// folder. Each record is appended as it is made, so a killed game loses none; a line torn by a kill is
/// dropped. A file with unreadable lines is moved aside (its readable records are kept). The queue holds
/// at most <see cref="Capacity"/> records and <see cref="MaxCharacters"/> characters: beyond either the oldest go, and are counted.
/// </summary>
public sealed class AnalyticsQueueFile
{
    public const string FileName = "analytics-queue.jsonl";
    public const string CorruptSuffix = ".corrupt";
    public const int DefaultCapacity = 5000;
    public const int MaxCharacters = 4 << 20;

    private readonly List<string> _lines = [];
    private readonly Logger _logger;
    private long _characters;

    public AnalyticsQueueFile(string dataDirectory, Logger logger, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        Capacity = capacity;
        _logger = logger;
        Load();
    }

    public string Path { get; }

    public int Capacity { get; }

    public int Count => _lines.Count;

    /// <summary>Records dropped to keep within <see cref="Capacity"/> since the game started.</summary>
    public int Dropped { get; private set; }

    /// <summary>The oldest records, up to <paramref name="max"/>, each a JSON object text.</summary>
    public IReadOnlyList<string> Peek(int max) => _lines.Take(max).ToArray();

    public void Append(string recordJson)
    {
        _lines.Add(recordJson);
        _characters += recordJson.Length;
        if (_lines.Count > Capacity || _characters > MaxCharacters)
        {
            var excess = 0;
            while (_lines.Count - excess > Capacity || (_characters > MaxCharacters && excess < _lines.Count - 1))
            {
                _characters -= _lines[excess].Length;
                excess++;
            }

            _lines.RemoveRange(0, excess);
            Dropped += excess;
            _logger.Warning($"[Analytics] Queue full: dropped the {excess} oldest record(s), {Dropped} so far");
            Rewrite();
            return;
        }

        try
        {
            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(recordJson + "\n");
            stream.Write(bytes);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"[Analytics] The queue file '{Path}' cannot be written: {exception.Message}");
        }
    }

    /// <summary>Forgets the given records (the server has them), wherever they are in the queue.</summary>
    public void Remove(IReadOnlyCollection<string> sent)
    {
        var gone = new HashSet<string>(sent, StringComparer.Ordinal);
        if (_lines.RemoveAll(gone.Contains) > 0)
        {
            _characters = _lines.Sum(line => (long)line.Length);
            Rewrite();
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(Path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            MoveAside($"unreadable ({exception.Message})");
            return;
        }

        var pieces = text.Split('\n');
        var bad = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            var line = pieces[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (IsRecord(line))
            {
                _lines.Add(line);
                _characters += line.Length;
            }
            else if (i != pieces.Length - 1)
            {
                bad++;
            }
        }

        if (bad > 0)
        {
            MoveAside($"{bad} unreadable line(s)");
            Rewrite();
        }
        else if (!text.EndsWith('\n') && text.Length > 0)
        {
            // The last append was cut short by a kill; the file is written again without it.
            Rewrite();
        }
    }

    private static bool IsRecord(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void MoveAside(string reason)
    {
        var aside = Path + CorruptSuffix;
        try
        {
            File.Copy(Path, aside, overwrite: true);
            File.Delete(Path);
            _logger.Warning($"[Analytics] The queue file was {reason}: moved to '{aside}', {_lines.Count} record(s) kept");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"[Analytics] The corrupt queue file '{Path}' cannot be moved aside: {exception.Message}");
        }
    }

    private void Rewrite()
    {
        try
        {
            var text = new StringBuilder();
            foreach (var line in _lines)
            {
                text.Append(line).Append('\n');
            }

            AtomicFile.Write(Path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"[Analytics] The queue file '{Path}' cannot be written: {exception.Message}");
        }
    }
}
