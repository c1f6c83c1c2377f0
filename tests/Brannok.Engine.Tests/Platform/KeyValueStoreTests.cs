/*
 * Checks the preferences store: typed values, what reaches the disk and when, and recovery from
 * damaged files. Values change in memory and reach the JSON file only on a flush, so tests flush
 * and then open a second store on the same folder to see what was saved. For damage, tests write
 * the file by hand and expect a store that still opens, a LoadProblem, and a copy of the
 * unreadable file beside it.
 */
using System.Text.Json;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _directory = new();
    private readonly Logger _logger = new();

    public void Dispose() => _directory.Dispose();

    private KeyValueStore Open() => KeyValueStore.Open(_directory.Path, _logger);

    private string PrefsPath => _directory.File(KeyValueStore.FileName);

    /// <summary>
    /// Lists the folder anew on each use, so a test sees copies made since its last look.
    /// </summary>
    private string[] SetAsideFiles => Directory.GetFiles(_directory.Path, KeyValueStore.FileName + ".broken-*");

    /// <summary>
    /// NaN and the infinities have no JSON number form, and the extremes and the smallest positive
    /// value would show any lost precision or range.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0f, -1.5f, 0.1f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_reopen_exactly(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();

        // Assert.Equal compares with Equals, under which NaN equals NaN; the == operator would
        // fail that case.
        Assert.Equal(value, Open().GetFloat("f"));
    }

    [Fact]
    public void Ints_and_strings_survive_a_reopen_and_the_file_is_readable_json_in_key_order()
    {
        var store = Open();
        store.SetInt("live_lastOpenedLevel", 7);
        store.SetInt("Zed", 1);
        store.SetInt("min", int.MinValue);
        store.SetString("equipedItems", "[1,2,3]");
        store.SetString("text", "Привет \"quoted\" \n line\u0000end");
        store.SetString("empty", "");
        store.Flush();

        var reopened = Open();
        Assert.Equal(7, reopened.GetInt("live_lastOpenedLevel"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal("[1,2,3]", reopened.GetString("equipedItems"));
        Assert.Equal("Привет \"quoted\" \n line\u0000end", reopened.GetString("text"));
        // GetString returns "" for a missing key too, so only HasKey shows that the empty value
        // was stored.
        Assert.True(reopened.HasKey("empty"));
        Assert.Null(reopened.LoadProblem);

        using var json = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var entry = json.RootElement.GetProperty("entries").GetProperty("live_lastOpenedLevel");
        Assert.Equal("int", entry.GetProperty("type").GetString());
        // The order is by character code, which puts the capital Z before lower-case letters; a
        // culture-aware sort would place "Zed" last.
        Assert.Equal(["Zed", "empty", "equipedItems", "live_lastOpenedLevel", "min", "text"],
            json.RootElement.GetProperty("entries").EnumerateObject().Select(property => property.Name));
        // Line breaks inside JSON strings are escaped, so a raw one can only come from the file's
        // layout.
        Assert.Contains('\n', File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Missing_keys_and_other_types_yield_the_default_and_a_set_replaces_the_type()
    {
        var store = Open();
        store.SetString("k", "text");
        // An entry of another type counts as missing: no conversion is tried and the caller's
        // default comes back.
        Assert.Equal(5, store.GetInt("k", 5));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));

        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        // The int has replaced the text under the same key, and without an explicit default the
        // result is "".
        Assert.Equal("", store.GetString("k"));
    }

    [Fact]
    public void Delete_and_delete_all_take_effect_on_disk_after_flush()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Flush();

        Assert.True(store.DeleteKey("a"));
        Assert.False(store.DeleteKey("a"));
        store.Flush();
        Assert.Equal(["b"], Open().Keys);

        store.DeleteAll();
        store.Flush();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void Unflushed_changes_are_not_on_disk_and_a_leftover_temporary_file_is_ignored()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Flush();
        store.SetInt("a", 2);
        // Imitates a save cut off halfway: the temporary file holds incomplete JSON beside an
        // intact main file. Opening must read the main file and remove the leftover.
        File.WriteAllText(AtomicFile.TemporaryPathFor(PrefsPath), "{\"entries\": {\"a\": {\"type\": \"int\", \"va");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(PrefsPath)));
        // Opening a second store leaves the first one's pending change alone.
        Assert.True(store.IsDirty);
    }

    /// <summary>
    /// The cases are JSON cut short, plain text, a root that is not an object, an object without
    /// "entries", and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"entries\": {\"a\": {\"type\": \"int\", \"value\": 1")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"something\": 1}")]
    [InlineData("")]
    public void A_broken_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.NotNull(store.LoadProblem);
        var aside = Assert.Single(SetAsideFiles);
        Assert.Equal(content, File.ReadAllText(aside));
        // The report names the copy's path, so a user can find the set-aside data.
        Assert.Contains(aside, store.LoadProblem);
        Assert.Contains(_logger.RecentLines(), line => line.Level == LogLevel.Error && line.Message == store.LoadProblem);

        store.SetInt("fresh", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Fact]
    public void Unreadable_entries_are_reported_and_kept_in_a_copy_while_the_good_ones_load()
    {
        // One good entry among three bad ones: a number above the int maximum of 2147483647, an
        // unsupported type, and a value that is not an object.
        File.WriteAllText(PrefsPath, """
            { "entries": {
                "good": { "type": "int", "value": 4 },
                "tooBig": { "type": "int", "value": 99999999999 },
                "odd": { "type": "bool", "value": true },
                "bare": 3
            } }
            """);

        var store = Open();

        Assert.Equal(4, store.GetInt("good"));
        Assert.Equal(["good"], store.Keys);
        Assert.Contains("\"tooBig\"", store.LoadProblem);
        Assert.Contains("\"bare\"", store.LoadProblem);
        // The copy holds the whole file, so values that were not loaded can still be recovered by
        // hand.
        Assert.Contains("99999999999", File.ReadAllText(Assert.Single(SetAsideFiles)));
    }

    private static readonly byte[] GoodEntry = "\"good\": { \"type\": \"int\", \"value\": 4 }"u8.ToArray();

    /// <summary>
    /// Joins raw bytes instead of text, because encoding a C# string as UTF-8 could not produce the
    /// invalid bytes some cases need.
    /// </summary>
    private static byte[] FileWith(byte[] oddEntry) =>
        [.. "{ \"entries\": { "u8, .. GoodEntry, .. ", "u8, .. oddEntry, .. " } }"u8];

    /// <summary>
    /// The cases fail in two ways. 0xFF never occurs in UTF-8, and 0xC3 needs a continuation byte
    /// but is followed by a quote. The escaped surrogates are plain ASCII in the file and turn
    /// invalid only when the string is unescaped, so checking the raw bytes would miss them.
    /// </summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "a key with a byte that is not UTF-8", [.. "\"ke"u8, 0xFF, .. "y\": { \"type\": \"int\", \"value\": 1 }"u8] },
        { "a key with an escaped lone surrogate", "\"key\\ud800\": { \"type\": \"int\", \"value\": 1 }"u8.ToArray() },
        { "a string value with a byte that is not UTF-8", [.. "\"key\": { \"type\": \"string\", \"value\": \"a"u8, 0xC3, .. "\" }"u8] },
        { "a string value with an escaped lone surrogate", "\"key\": { \"type\": \"string\", \"value\": \"\\udc00\" }"u8.ToArray() },
        { "a type name with an escaped lone surrogate", "\"key\": { \"type\": \"\\ud800int\", \"value\": 1 }"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void An_entry_whose_text_is_not_text_is_reported_and_kept_in_a_copy_while_the_good_ones_load(string what, byte[] oddEntry)
    {
        var content = FileWith(oddEntry);
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.True(store.GetInt("good") == 4, what);
        Assert.Equal(["good"], store.Keys);
        Assert.NotNull(store.LoadProblem);
        // Compared as bytes, since decoding would replace the invalid ones and hide a difference.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(SetAsideFiles)));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_as_usual()
    {
        // The first three bytes are the UTF-8 byte order mark, which must be skipped and not taken
        // for damage.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. FileWith("\"more\": { \"type\": \"string\", \"value\": \"x\" }"u8.ToArray())]);

        var store = Open();

        Assert.Null(store.LoadProblem);
        Assert.Equal(4, store.GetInt("good"));
        Assert.Equal("x", store.GetString("more"));
        Assert.Empty(SetAsideFiles);
    }

    [Fact]
    public void Every_single_byte_change_of_a_saved_file_opens_and_keeps_a_copy_of_what_it_could_not_read()
    {
        var store = Open();
        store.SetInt("live_lastOpenedLevel", 7);
        store.SetFloat("live_volume", 0.5f);
        store.SetString("live_equipedItems", "[3,12]");
        store.Flush();
        var original = File.ReadAllBytes(PrefsPath);

        // Each value breaks the file differently: 0xFF is invalid anywhere, 0xC3 demands a
        // continuation byte, a backslash starts an escape, and a quote opens or ends a string.
        foreach (var replacement in new byte[] { 0xFF, 0xC3, (byte)'\\', (byte)'"' })
        {
            for (var at = 0; at < original.Length; at++)
            {
                var mutated = original.ToArray();
                mutated[at] = replacement;
                File.WriteAllBytes(PrefsPath, mutated);
                // Copies from the previous change are removed, so the count below belongs to this
                // one alone.
                foreach (var aside in SetAsideFiles)
                {
                    File.Delete(aside);
                }

                var reopened = Open();
                // Some changes do no harm, such as a quote put where a quote already was. Those
                // only have to open without throwing; a copy is required only when a problem is
                // reported.
                if (reopened.LoadProblem != null)
                {
                    Assert.True(SetAsideFiles.Length == 1, $"byte {at} = 0x{replacement:X2}: {reopened.LoadProblem}");
                }
            }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_makes_flush_fail_clearly_and_keeps_the_changes_pending()
    {
        // A regular file stands where the parent folder should be, so creating the data folder
        // fails whatever rights the user has.
        var blocker = _directory.File("occupied");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // Opening succeeds even here; the trouble shows only when a flush has to write.
        var store = KeyValueStore.Open(Path.Combine(blocker, "data"), _logger);
        store.SetInt("a", 1);

        Assert.False(store.TryFlush(out var error));
        Assert.Contains(Path.Combine(blocker, "data", KeyValueStore.FileName), error.Message);
        // A failed flush keeps both the value and the dirty mark, so a later flush can try again.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        // The same failure has two forms: TryFlush returns false with the error, and Flush throws.
        Assert.Throws<KeyValueStoreException>(store.Flush);
        Assert.Contains(_logger.RecentLines(), line => line.Level == LogLevel.Error && line.Message.StartsWith("Could not save preferences", StringComparison.Ordinal));
    }
}
