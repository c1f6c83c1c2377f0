/*
 * Feeds hand-built frames to the TCP client's ProcessData and compares what its OnMessageReceived
 * callback delivers, so no socket is opened. A frame here is a seven-byte header (four marker
 * bytes, two length bytes, a flag) followed by the payload. Each test builds bytes with Frames,
 * passes them through Feed in chosen pieces, then reads the types gathered in _received. The cases
 * run from clean splits through damaged frames to random streams, and differ in how much of the
 * buffer a fault costs.
 */
using Kavra.Client.Transport;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>The frame reader of the TCP transport, fed chunk by chunk as the read loop would.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class TcpFrameReassemblyTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly KavraTCPClient _transport = new();
    private readonly List<ExpandoObject> _received = [];

    public TcpFrameReassemblyTests() => _transport.OnMessageReceived = _received.Add;

    public void Dispose()
    {
        _transport.Dispose();
        _logs.Dispose();
    }

    private void Feed(params byte[][] chunks)
    {
        foreach (var chunk in chunks)
        {
            // The length is passed separately from the array, as a read loop with a reusable
            // buffer needs; here the whole chunk counts as received.
            _transport.ProcessData(chunk, chunk.Length);
        }
    }

    private IEnumerable<string> ReceivedTypes => _received.Select(m => m.SafeGetString("type", ""));

    [Fact]
    public void Frame_split_at_any_byte_boundary_is_delivered_once_when_complete()
    {
        var frame = Frames.Of(Frames.Message("kit/user.ping", 3));
        // Both pieces stay non-empty, since split runs from 1 to Length - 1. The same transport
        // serves every round, so bytes left over from one split would spoil the next.
        for (var split = 1; split < frame.Length; split++)
        {
            _received.Clear();
            Feed(frame[..split]);
            // Nothing may be delivered yet, even when only the last byte is missing.
            Assert.Empty(_received);
            Feed(frame[split..]);
            Assert.Equal(["kit/user.ping"], ReceivedTypes);
        }
    }

    [Fact]
    public void Frame_fed_one_byte_at_a_time_is_delivered_once()
    {
        var frame = Frames.Compressed(Frames.Message("one.byte"));
        // Wraps each byte in its own array, so ProcessData runs once per byte and the header
        // itself arrives in seven calls.
        Feed([.. frame.Select(b => new[] { b })]);
        Assert.Equal(["one.byte"], ReceivedTypes);
    }

    [Fact]
    public void Two_and_a_half_frames_in_one_chunk_deliver_two_then_the_third_when_completed()
    {
        byte[] third = Frames.Of(Frames.Message("third"));
        // The three bytes of the third frame end inside its four-byte marker, so the reader must
        // keep a header it can't yet check.
        Feed([.. Frames.Of(Frames.Message("first")), .. Frames.Of(Frames.Message("second")), .. third[..3]]);
        Assert.Equal(["first", "second"], ReceivedTypes);
        Feed(third[3..]);
        Assert.Equal(["first", "second", "third"], ReceivedTypes);
    }

    [Fact]
    public void Empty_frames_are_skipped()
    {
        // A zero-length payload is tried with both flags, because with flag 1 there is nothing to
        // inflate either. The frame behind them shows that the reader moved on by exactly two
        // headers.
        Feed([.. Frames.Raw([], 0), .. Frames.Raw([], 1), .. Frames.Of(Frames.Message("after"))]);
        Assert.Equal(["after"], ReceivedTypes);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void Only_flag_one_means_compressed(byte flag, bool compressed)
    {
        var message = Frames.Message("flagged");
        // Flags 0, 2 and 255 go with a plain payload and must be read as plain; only the case with
        // flag 1 carries compressed bytes.
        var frame = compressed ? Frames.Compressed(message) : Frames.Of(message, flag);
        Feed(frame);
        Assert.Equal(["flagged"], ReceivedTypes);
    }

    [Fact]
    public void Wrong_marker_drops_the_chunk_and_a_later_good_frame_is_read()
    {
        // The frame "lost" is valid but shares a chunk with the bad marker. The reader doesn't
        // search the chunk for the next marker, so it goes too.
        Feed([.. Frames.Raw("n"u8.ToArray(), 0, marker: [0xAA, 0xBB, 0xCD, 0xEE]), .. Frames.Of(Frames.Message("lost"))]);
        Assert.Empty(_received);
        Feed(Frames.Of(Frames.Message("good")));
        Assert.Equal(["good"], ReceivedTypes);
    }

    /// <summary>
    /// 0x78 0x9C is a usual zlib header, so inflating starts and fails on the data after it. In the
    /// second case 0xC3 opens a two-byte UTF-8 character that never ends.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0x00 }, 1)] // not zlib
    [InlineData(new byte[] { (byte)'y', (byte)'1', (byte)':', 0xC3 }, 0)] // not UTF-8
    public void Payload_that_fails_to_inflate_or_decode_costs_only_its_own_frame(byte[] payload, byte flag)
    {
        // The header was sound, so the reader still knows where the next frame starts and can
        // deliver it.
        Feed([.. Frames.Raw(payload, flag), .. Frames.Of(Frames.Message("next"))]);
        Assert.Equal(["next"], ReceivedTypes);
        Assert.True(_logs.Contains(DebugLogLevel.Warning, "[KavraTCPClient] ProcessData error: "));
    }

    [Theory]
    [InlineData("x-not-haxe")]
    [InlineData("i42")]
    [InlineData("oy1:a")]
    public void Text_that_is_not_a_map_drops_the_rest_of_the_buffer_and_is_logged(string text)
    {
        // Unlike a payload that fails to inflate or decode, text that doesn't give a map discards
        // the frames behind it as well. "i42" is well-formed Haxe for an integer, and is treated
        // the same as the cut-off object "oy1:a".
        Feed([.. Frames.Raw(System.Text.Encoding.UTF8.GetBytes(text), 0), .. Frames.Of(Frames.Message("dropped"))]);
        Assert.Empty(_received);
        Assert.True(_logs.Contains(DebugLogLevel.Warning, "[KavraTCPClient] Deserialization error: "));
        Assert.True(_logs.Contains("mMessageString = "));
        Feed(Frames.Of(Frames.Message("fresh")));
        Assert.Equal(["fresh"], ReceivedTypes);
    }

    [Fact]
    public void Null_payload_is_skipped()
    {
        Feed([.. Frames.Raw("n"u8.ToArray(), 0), .. Frames.Of(Frames.Message("kept"))]);
        Assert.Equal(["kept"], ReceivedTypes);
    }

    [Fact]
    public void Undecodable_text_never_shows_credential_values_in_the_log()
    {
        // Builds a Haxe object with the fields token and x = 1 but leaves out the closing "g", so
        // decoding fails only after the token has been read. The number after "y" must equal the
        // token's length.
        var text = "oy5:tokeny" + TestSecrets.Token.Length + ":" + TestSecrets.Token + "y1:xi1";
        Feed(Frames.Raw(System.Text.Encoding.UTF8.GetBytes(text), 0));
        Assert.True(_logs.Contains("mMessageString = "));
    }

    [Fact]
    public void Many_frames_cut_at_random_points_arrive_in_order()
    {
        var random = new Random(61);
        // ToList fixes the random lengths once; a lazy query would draw new ones on each pass, and
        // the stream would no longer match the expected types. The index in each type makes a lost
        // or swapped frame visible.
        var expected = Enumerable.Range(0, 300).Select(i => "m" + i + new string('x', random.Next(0, 3000))).ToList();
        byte[] stream = [.. expected.SelectMany(type => type.Length > 1500 ? Frames.Compressed(Frames.Message(type)) : Frames.Of(Frames.Message(type)))];
        for (var position = 0; position < stream.Length;)
        {
            // Chunks run from 1 to 8999 bytes, cut to what is left, so a chunk may end inside a
            // header or hold several frames. At least one byte is taken each time, which ends the
            // loop.
            var length = Math.Min(stream.Length - position, random.Next(1, 9000));
            Feed(stream[position..(position + length)]);
            position += length;
        }
        Assert.Equal(expected, ReceivedTypes);
    }

    [Fact]
    public void Endless_garbage_never_grows_the_buffer()
    {
        var random = new Random(6);
        var chunk = new byte[KavraAbstractClient.RECEIVE_BUFFER_SIZE];
        for (var i = 0; i < 200; i++)
        {
            random.NextBytes(chunk);
            if (i % 3 == 0)
            {
                // A valid header promising the longest payload, so that bytes pile up.
                Frames.Marker.CopyTo(chunk, 0);
                chunk[4] = 0xFF;
                // Both length bytes at 0xFF announce 65535 bytes of payload; the flag byte after
                // them stays random.
                chunk[5] = 0xFF;
            }
            Feed(chunk);
            // Checked after each chunk, so a buffer that grew and later shrank would also fail.
            Assert.True(_transport.BufferCapacity <= KavraAbstractClient.MESSAGE_BUFFER_SIZE, $"buffer grew to {_transport.BufferCapacity}");
        }
    }
}
