/*
 * Checks how RequestSplitter cuts a byte stream into zero-terminated requests, how it treats
 * oversized ones and when it lets go of its buffer. The tests drive it as a socket reader would:
 * ask for FreeSpace, copy bytes into it, then Commit the count, upon which finished requests reach
 * the callback and are collected in _requests. xUnit creates a new instance for each test, so the
 * splitter and the list start empty.
 */
using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Tests.Wire;

public sealed class RequestSplitterTests
{
    private readonly RequestSplitter _splitter = new();
    private readonly List<string> _requests = [];

    /// <summary>Hands the bytes over as reads would: never more at once than the room offered.</summary>
    private bool Feed(byte[] bytes)
    {
        var withinLimit = true;
        for (var at = 0; at < bytes.Length && withinLimit;)
        {
            // Asked for again in each round, since a Commit can release the buffer that the
            // previous room belonged to.
            var room = _splitter.FreeSpace;
            var count = Math.Min(room.Length, bytes.Length - at);
            bytes.AsSpan(at, count).CopyTo(room.Span);
            withinLimit = _splitter.Commit(count, request => _requests.Add(System.Text.Encoding.UTF8.GetString(request)));
            at += count;
        }

        return withinLimit;
    }

    [Fact]
    public void Requests_are_cut_at_zero_bytes_across_chunks()
    {
        Assert.True(Feed("ab\0c"u8.ToArray()));
        Assert.True(Feed("d\0\0e"u8.ToArray()));
        // The zero right after the one that ends "cd" yields an empty request, while "e" is held
        // back until its own zero arrives.
        Assert.Equal(["ab", "cd", ""], _requests);
        Assert.True(Feed("\0"u8.ToArray()));
        Assert.Equal(["ab", "cd", "", "e"], _requests);
    }

    [Fact]
    public void Pending_request_reaching_the_limit_overflows()
    {
        Assert.True(Feed(new byte[RequestSplitter.MAX_REQUEST_SIZE - 1].Select(_ => (byte)'a').ToArray()));
        // One byte below the limit is still accepted; this one makes the unfinished request
        // exactly MAX_REQUEST_SIZE long, and Commit returns false.
        Assert.False(Feed("a"u8.ToArray()));
        Assert.Empty(_requests);
    }

    [Fact]
    public void A_request_too_large_is_dropped_up_to_its_zero_byte_and_the_next_one_read()
    {
        var bytes = new byte[RequestSplitter.MAX_REQUEST_SIZE * 2 + 5].Select(_ => (byte)'a').ToArray();
        foreach (var chunk in new[] { bytes, "tail\0next\0"u8.ToArray() })
        {
            for (var at = 0; at < chunk.Length;)
            {
                var room = _splitter.FreeSpace;
                var count = Math.Min(room.Length, chunk.Length - at);
                chunk.AsSpan(at, count).CopyTo(room.Span);
                // With the second callback given, an oversized request is reported once, though it
                // fills more than twice the limit. "tail" still belongs to it and is dropped with
                // it; reading resumes after the zero.
                _splitter.Commit(count, request => _requests.Add(System.Text.Encoding.UTF8.GetString(request)), () => _requests.Add("<too large>"));
                at += count;
            }
        }

        Assert.Equal(["<too large>", "next"], _requests);
        Assert.Equal(0, _splitter.BufferSize);
    }

    [Fact]
    public void No_buffer_is_held_between_requests()
    {
        Assert.Equal(0, _splitter.BufferSize);
        Assert.True(Feed("partial"u8.ToArray()));
        Assert.True(_splitter.BufferSize > 0);
        Assert.True(Feed("\0"u8.ToArray()));
        Assert.Equal(["partial"], _requests);
        Assert.Equal(0, _splitter.BufferSize);
    }
}
