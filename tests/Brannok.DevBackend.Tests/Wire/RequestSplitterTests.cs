using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Tests.Wire;

public sealed class RequestSplitterTests
{
    private readonly RequestSplitter _splitter = new();
    private readonly List<string> _requests = [];

    private bool Feed(byte[] bytes)
    {
        bytes.CopyTo(_splitter.FreeSpace);
        return _splitter.Commit(bytes.Length, request => _requests.Add(System.Text.Encoding.UTF8.GetString(request)));
    }

    [Fact]
    public void Requests_are_cut_at_zero_bytes_across_chunks()
    {
        Assert.True(Feed("ab\0c"u8.ToArray()));
        Assert.True(Feed("d\0\0e"u8.ToArray()));
        Assert.Equal(["ab", "cd", ""], _requests);
        Assert.True(Feed("\0"u8.ToArray()));
        Assert.Equal(["ab", "cd", "", "e"], _requests);
    }

    [Fact]
    public void Pending_request_reaching_the_limit_overflows()
    {
        Assert.True(Feed(new byte[RequestSplitter.MAX_REQUEST_SIZE - 1].Select(_ => (byte)'a').ToArray()));
        Assert.False(Feed("a"u8.ToArray()));
        Assert.Empty(_requests);
    }
}
