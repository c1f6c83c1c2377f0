using System.Text.Json;
using Brannok.Engine.Logging;

namespace Brannok.Engine.Platform;

/// <summary>
/// Typed preferences (int, float, string) kept in memory and saved to one JSON file, "prefs.json",
/// by <see cref="Flush"/>, which replaces the file atomically. A key holds one type at a time: reading it
/// as another type yields the default. A file that cannot be read is set aside and reported through
/// <see cref="LoadProblem"/> and the log, never silently discarded. Thread-safe.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, StoredValue> _entries;
    private readonly Logger _logger;
    private bool _dirty;

    /// <summary>Set when the unreadable file could not even be moved aside: saving would destroy it.</summary>
    private readonly bool _fileMustNotBeReplaced;

    private KeyValueStore(string path, Dictionary<string, StoredValue> entries, string? loadProblem, bool fileMustNotBeReplaced, Logger logger)
    {
        FilePath = path;
        _entries = entries;
        LoadProblem = loadProblem;
        _fileMustNotBeReplaced = fileMustNotBeReplaced;
        _logger = logger;
    }

    public string FilePath { get; }

    /// <summary>What was wrong with the file at opening (and where it was kept), or null when it was fine or absent.</summary>
    public string? LoadProblem { get; }

    /// <summary>True when there are changes not yet saved (also after a failed flush).</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>Opens the store in <paramref name="directory"/> (created if missing).</summary>
    public static KeyValueStore Open(string directory, Logger? logger = null, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        logger ??= Logger.Shared;
        var now = (timeProvider ?? TimeProvider.System).GetUtcNow();
        var path = Path.Combine(Path.GetFullPath(directory), FileName);
        AtomicFile.RemoveLeftover(path);

        byte[] content;
        try
        {
            if (!File.Exists(path))
            {
                return new KeyValueStore(path, new Dictionary<string, StoredValue>(StringComparer.Ordinal), null, false, logger);
            }

            content = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return OpenWithoutFile(path, $"could not be read ({exception.Message})", now, logger);
        }

        var badEntries = new List<string>();
        Dictionary<string, StoredValue> entries;
        try
        {
            entries = KeyValueStoreFile.Parse(content, badEntries);
        }
        catch (JsonException exception)
        {
            return OpenWithoutFile(path, $"is not a valid preferences file ({exception.Message})", now, logger);
        }

        string? problem = null;
        if (badEntries.Count > 0)
        {
            var kept = BrokenFile.SetAside(path, now, copy: true);
            problem = $"Preferences file '{path}' has unreadable entries ({string.Join(", ", badEntries.Select(k => $"\"{k}\""))}); "
                + (kept != null ? $"the original was copied to '{kept}'." : "the original could not be copied aside.");
            logger.Error(problem);
        }

        return new KeyValueStore(path, entries, problem, false, logger) { _dirty = badEntries.Count > 0 };
    }

    private static KeyValueStore OpenWithoutFile(string path, string reason, DateTimeOffset now, Logger logger)
    {
        var movedTo = BrokenFile.SetAside(path, now);
        var problem = movedTo != null
            ? $"Preferences file '{path}' {reason}; it was moved to '{movedTo}' and the game starts with empty preferences."
            : $"Preferences file '{path}' {reason} and could not be moved aside; preferences will not be saved so that it is not overwritten.";
        logger.Error(problem);
        return new KeyValueStore(path, new Dictionary<string, StoredValue>(StringComparer.Ordinal), problem, movedTo == null, logger);
    }

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, StoredValueKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, StoredValueKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, StoredValueKind.String, out var value) ? value.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries.Keys];
            }
        }
    }

    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var removed = _entries.Remove(key);
            _dirty |= removed;
            return removed;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>Saves pending changes; throws <see cref="KeyValueStoreException"/> when the file cannot be written.
    /// The changes stay in memory and pending, so a later flush tries again.</summary>
    public void Flush()
    {
        if (!TryFlush(out var error))
        {
            throw error;
        }
    }

    /// <summary>Saves pending changes; false (with the reason) when the file cannot be written.</summary>
    public bool TryFlush([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out KeyValueStoreException? error)
    {
        lock (_gate)
        {
            error = null;
            if (!_dirty)
            {
                return true;
            }

            if (_fileMustNotBeReplaced)
            {
                error = new KeyValueStoreException($"Preferences are not saved: '{FilePath}' could not be read or moved aside, and saving would overwrite it.");
                _logger.Error(error.Message);
                return false;
            }

            try
            {
                var directory = Path.GetDirectoryName(FilePath)!;
                Directory.CreateDirectory(directory);
                AtomicFile.Write(FilePath, KeyValueStoreFile.Serialize(_entries));
                _dirty = false;
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                error = new KeyValueStoreException($"Could not save preferences to '{FilePath}': {exception.Message}", exception);
                _logger.Error(error.Message);
                return false;
            }
        }
    }

    private bool TryGet(string key, StoredValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var existing) || existing != value)
            {
                _entries[key] = value;
                _dirty = true;
            }
        }
    }
}
