/*
 * Checks the analytics queue kept in a file and the limits on the records put into it. Most tests
 * append through one AnalyticsQueueFile and then open another on the same folder, as a restarted
 * game would, so what they compare has been through the disk. Damage is written straight into the
 * file before the queue is opened. The last tests look at the record text alone, without a queue.
 */
using System.Text;
using Brannok.Engine.Logging;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Analytics;

public sealed class AnalyticsQueueTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Logger _logger = new();

    public void Dispose() => _folder.Dispose();

    private string QueuePath => Path.Combine(_folder.Path, AnalyticsQueueFile.FileName);

    private static string Record(string name) => AnalyticsRecords.Event(name, null, "", "device", DateTimeOffset.UnixEpoch);

    /// <summary>
    /// Each call builds a new queue from the file as it stands, without closing any earlier one,
    /// just as after a killed game.
    /// </summary>
    private AnalyticsQueueFile Open(int capacity = AnalyticsQueueFile.DefaultCapacity) => new(_folder.Path, _logger, capacity);

    [Fact]
    public void Records_survive_a_game_that_was_never_closed_and_a_line_torn_by_the_kill_is_dropped()
    {
        var first = Open();
        first.Append(Record("one"));
        first.Append(Record("two"));
        // Half a record with no line break after it, as a write cut short would leave. Such a tail
        // is dropped without a corrupt copy, unlike the complete but unreadable lines of the next
        // test.
        File.AppendAllText(QueuePath, "{\"id\":\"torn\",\"kind\":\"ev");

        var again = Open();

        Assert.Equal(["one", "two"], again.Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
        Assert.False(File.Exists(QueuePath + AnalyticsQueueFile.CorruptSuffix));
        // Opening once more shows that the file is still readable and counts only the two whole
        // records.
        Assert.Equal(2, Open().Count);
    }

    /// <summary>
    /// Three kinds of bad line: text that is not JSON, an object without the fields of a record and
    /// JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all\n")]
    [InlineData("{\"kind\":\"event\"}\n")]
    [InlineData("[1, 2]\n")]
    public void A_queue_with_unreadable_lines_is_moved_aside_and_its_good_records_kept(string badLine)
    {
        // The bad line sits between two good ones, so reading must go on past it and keep the
        // order.
        File.WriteAllText(QueuePath, Record("good") + "\n" + badLine + Record("also good") + "\n");

        var queue = Open();

        Assert.Equal(["good", "also good"], queue.Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
        Assert.Contains(badLine.Trim(), File.ReadAllText(QueuePath + AnalyticsQueueFile.CorruptSuffix), StringComparison.Ordinal);
        Assert.Equal(2, Open().Count);
    }

    [Fact]
    public void A_queue_file_that_is_not_UTF8_is_moved_aside_and_a_new_one_started()
    {
        // The byte 0xFF cannot occur in UTF-8. Here no record is rescued: the queue starts empty
        // and must still accept new ones.
        File.WriteAllBytes(QueuePath, [0xFF, 0xFE, 0x00, 0xC3]);

        var queue = Open();
        queue.Append(Record("fresh"));

        Assert.True(File.Exists(QueuePath + AnalyticsQueueFile.CorruptSuffix));
        Assert.Equal(["fresh"], Open().Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_records_and_counts_them()
    {
        var queue = Open(capacity: 3);
        foreach (var name in new[] { "1", "2", "3", "4", "5" })
        {
            queue.Append(Record(name));
        }

        // Five appended with room for three: "1" and "2" go. Dropped is read from the queue that
        // did it, the survivors from a reopened one.
        Assert.Equal(2, queue.Dropped);
        Assert.Equal(["3", "4", "5"], Open(capacity: 3).Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
    }

    [Fact]
    public void A_queue_of_large_records_drops_its_oldest_to_stay_within_its_size()
    {
        var queue = Open();
        var big = new string('x', AnalyticsRecords.MaxTextLength);
        var properties = Enumerable.Range(0, AnalyticsRecords.MaxProperties).Select(i => new KeyValuePair<string, object>("p" + i, big)).ToList();
        var record = AnalyticsRecords.Event("big", properties, "", "device", DateTimeOffset.UnixEpoch);
        // How many records fit, counting their text alone. Ten more than that are appended, so at
        // least ten must go.
        var fit = AnalyticsQueueFile.MaxCharacters / record.Length;

        for (var i = 0; i < fit + 10; i++)
        {
            queue.Append(AnalyticsRecords.Event("big", properties, "", "device", DateTimeOffset.UnixEpoch));
        }

        // One more may go if the queue also counts something besides each record's text, such as a
        // line break.
        Assert.InRange(queue.Dropped, 10, 11);
        Assert.Equal(queue.Count, Open().Count);
        // The limit is in characters and the file length in bytes, nearly the same for this plain
        // text. The file may exceed the limit by up to a tenth.
        Assert.True(new FileInfo(QueuePath).Length < AnalyticsQueueFile.MaxCharacters * 1.1);
    }

    [Fact]
    public void Sent_records_leave_the_queue_on_disk_too()
    {
        var queue = Open();
        queue.Append(Record("sent"));
        queue.Append(Record("kept"));

        // Peek only looks; records leave the queue when they are handed back to Remove. ToArray
        // takes a copy first, so the list passed in does not depend on the queue being changed.
        queue.Remove(queue.Peek(1).ToArray());

        Assert.Equal(["kept"], Open().Peek(10).Select(r => AnalyticsRecords.Describe(r).Name));
    }

    [Fact]
    public void Oversized_names_and_values_are_cut_and_extra_properties_left_out()
    {
        // Five properties over the limit, of which only p0 is too long; the rest are small
        // numbers. This keeps the two limits apart.
        var properties = Enumerable.Range(0, AnalyticsRecords.MaxProperties + 5)
            .Select(i => new KeyValuePair<string, object>("p" + i, i == 0 ? new string('x', 5000) : i))
            .ToList();

        var record = AnalyticsRecords.Event(new string('n', 1000), properties, "", "device", DateTimeOffset.UnixEpoch);

        using var document = System.Text.Json.JsonDocument.Parse(record);
        var root = document.RootElement;
        Assert.Equal(AnalyticsRecords.MaxNameLength, root.GetProperty("name").GetString()!.Length);
        // The maximum length includes the ellipsis that marks the cut.
        Assert.Equal(AnalyticsRecords.MaxTextLength, root.GetProperty("properties").GetProperty("p0").GetString()!.Length);
        Assert.EndsWith("…", root.GetProperty("properties").GetProperty("p0").GetString(), StringComparison.Ordinal);
        Assert.Equal(AnalyticsRecords.MaxProperties, root.GetProperty("properties").EnumerateObject().Count());
        Assert.True(Encoding.UTF8.GetByteCount(record) < 8000);
    }

    /// <summary>
    /// Each emoji takes two code units, so the text is 98 + 4 = 102 long. A limit of 100 leaves 99
    /// before the ellipsis, but the 99th is the first half of an emoji, so the cut moves back to 98
    /// and the result is 99 long.
    /// </summary>
    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_code_units()
        => Assert.Equal(new string('a', 98) + "…", AnalyticsRecords.Bound(new string('a', 98) + "😀😀", 100));
}
