/*
 * Holds named secrets in memory and mirrors them to one AES-GCM file, with the key in a second
 * file beside it. Open clears leftovers of interrupted writes, loads or creates the key, decrypts
 * existing data and sets unusable files aside before it builds the store. After that Get and
 * Contains answer from memory, while changes made by Set, Delete and Clear are saved inside the
 * same lock, so the file follows the order of the changes. I/O and permission errors from opening
 * and saving surface as CredentialStoreException.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Brannok.Engine.Logging;

namespace Brannok.Engine.Platform;

/// <summary>
/// Named secrets (the device account's uid and password) encrypted at rest with AES-GCM under a
/// per-installation key. Both files are owner-only. Every change is saved at once, atomically.
/// Values are never logged, and never appear in exception messages.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Starts the file and is also passed to AES-GCM as associated data, so Save and Decrypt must
    /// use the same bytes or authentication fails. It is 8 bytes long, which makes the header 8 +
    /// 12 + 16 = 36 bytes.
    /// </summary>
    private static readonly byte[] s_magic = "BRNKCRD1"u8.ToArray();

    private readonly object _gate = new();
    private readonly byte[] _key;
    /// <summary>
    /// Guarded by _gate, also while Save serializes it.
    /// </summary>
    private readonly Dictionary<string, string> _values;

    private CredentialStore(string path, byte[] key, Dictionary<string, string> values, string? loadProblem)
    {
        FilePath = path;
        _key = key;
        _values = values;
        LoadProblem = loadProblem;
    }

    public string FilePath { get; }

    /// <summary>What was wrong at opening (the unusable file was set aside), or null.</summary>
    public string? LoadProblem { get; }

    public static CredentialStore Open(string directory, Logger? logger = null, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        logger ??= Logger.Shared;
        var now = (timeProvider ?? TimeProvider.System).GetUtcNow();
        directory = Path.GetFullPath(directory);
        var path = Path.Combine(directory, FileName);
        var keyPath = Path.Combine(directory, KeyFileName);
        try
        {
            Directory.CreateDirectory(directory);
            // An interrupted AtomicFile.Write may have left a temporary file beside either target;
            // these are not read back, so both can go.
            AtomicFile.RemoveLeftover(path);
            AtomicFile.RemoveLeftover(keyPath);
            var problems = new List<string>();
            var key = ReadKey(keyPath);
            // ReadKey returns null both for a missing key file and for one of the wrong length.
            // Only the second still exists, and it is moved away before a new key takes its name.
            if (key == null && File.Exists(keyPath))
            {
                problems.Add(SetAside(keyPath, "is damaged", now));
            }

            if (key == null)
            {
                // Without the old key the old secrets cannot be read; keep them aside rather than overwrite them.
                if (File.Exists(path))
                {
                    problems.Add(SetAside(path, "was encrypted with a key that is gone", now));
                }

                // The key reaches the disk before any secret is encrypted with it. If this write
                // fails, Open throws, so no store can save under a key that was lost.
                key = RandomNumberGenerator.GetBytes(KeySize);
                AtomicFile.Write(keyPath, key, AtomicFile.OwnerOnly);
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (File.Exists(path))
            {
                RestrictToOwner(path);
                var decoded = Decrypt(File.ReadAllBytes(path), key);
                if (decoded == null)
                {
                    problems.Add(SetAside(path, "cannot be decrypted", now));
                }
                else
                {
                    values = decoded;
                }
            }

            var problem = problems.Count > 0 ? string.Join(" ", problems) : null;
            if (problem != null)
            {
                logger.Error(problem);
            }

            return new CredentialStore(path, key, values, problem);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new CredentialStoreException($"Could not open the credential store in '{directory}': {exception.Message}", exception);
        }
    }

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            return _values.GetValueOrDefault(name);
        }
    }

    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            return _values.ContainsKey(name);
        }
    }

    /// <summary>Stores the secret and saves at once; throws <see cref="CredentialStoreException"/> when saving fails
    /// (the value then stays in memory only).</summary>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[name] = value;
            Save();
        }
    }

    public bool Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (!_values.Remove(name))
            {
                return false;
            }

            Save();
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    /// <summary>
    /// Rewrites the whole file from _values; callers hold _gate. The layout is magic (8), nonce
    /// (12), tag (16), ciphertext. An empty dictionary serializes to the two bytes {}, giving a
    /// file of 38 bytes.
    /// </summary>
    private void Save()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values, CredentialJsonContext.Default.DictionaryStringString);
        // AES-GCM needs a nonce that does not repeat under one key, and the key stays the same
        // from save to save, so each save draws a new one.
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var content = new byte[s_magic.Length + NonceSize + TagSize + plain.Length];
        s_magic.CopyTo(content, 0);
        nonce.CopyTo(content, s_magic.Length);
        using (var aes = new AesGcm(_key, TagSize))
        {
            aes.Encrypt(nonce, plain, content.AsSpan(s_magic.Length + NonceSize + TagSize), content.AsSpan(s_magic.Length + NonceSize, TagSize), s_magic);
        }

        CryptographicOperations.ZeroMemory(plain);
        try
        {
            AtomicFile.Write(FilePath, content, AtomicFile.OwnerOnly);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new CredentialStoreException($"Could not save the credential store '{FilePath}': {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Reverses Save, and returns null instead of throwing when the content is too short, has
    /// another magic, fails authentication (as with a key that does not match) or is not the
    /// expected JSON. Open then sets the file aside.
    /// </summary>
    private static Dictionary<string, string>? Decrypt(byte[] content, byte[] key)
    {
        var header = s_magic.Length + NonceSize + TagSize;
        if (content.Length < header || !content.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
        {
            return null;
        }

        var plain = new byte[content.Length - header];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(content.AsSpan(s_magic.Length, NonceSize), content.AsSpan(header), content.AsSpan(s_magic.Length + NonceSize, TagSize), plain, s_magic);
            return JsonSerializer.Deserialize(plain, CredentialJsonContext.Default.DictionaryStringString);
        }
        catch (Exception exception) when (exception is CryptographicException or JsonException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[]? ReadKey(string keyPath)
    {
        if (!File.Exists(keyPath))
        {
            return null;
        }

        RestrictToOwner(keyPath);
        var key = File.ReadAllBytes(keyPath);
        return key.Length == KeySize ? key : null;
    }

    private static string SetAside(string path, string reason, DateTimeOffset now)
    {
        // Opening stops if the file cannot be moved, because going on would let a later write
        // replace it.
        var movedTo = BrokenFile.SetAside(path, now)
            ?? throw new CredentialStoreException($"Credential file '{path}' {reason} and could not be moved aside.");
        return $"Credential file '{path}' {reason}; it was moved to '{movedTo}' and the stored credentials start empty.";
    }

    /// <summary>
    /// Removes permission bits beyond owner read and write, and leaves stricter modes alone: 0644
    /// &amp; ~0600 is 0044, so the file becomes 0600, while 0400 gives 0 and is not touched.
    /// </summary>
    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~AtomicFile.OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, AtomicFile.OwnerOnly);
        }
    }
}
