using System.Text;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Wire;
using Kavra.Core.Haxe;

namespace Brannok.DevBackend.Tests.Wire;

/// <summary>
/// Echo requests whose data shares one list over and over, or contains itself: each gets exactly one answer, an
/// error, without the server expanding them, and the connection goes on.
/// </summary>
public sealed class SharedStructureRequestTests : IAsyncLifetime
{
    private const long MEMORY_BOUND = 512L * 1024 * 1024;

    private DevBackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _backend = new DevBackendHost(new DevBackendOptions());
        await _backend.StartAsync();
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private static string EchoOf(string data) => "oy11:messageType" + HaxeSerializer.Run(GameMessages.ECHO) + "y10:_requestIDi7y4:data" + data + "g";

    /// <summary>List 0 holds two zeros, list i two references to list i - 1 (the map is recorded as 0, the data list as 1).</summary>
    private static string ReferenceChain(int levels)
    {
        var text = new StringBuilder("aazzh");
        for (var level = 1; level < levels; level++)
        {
            text.Append($"ar{level + 1}r{level + 1}h");
        }

        return text.Append('h').ToString();
    }

    public static TheoryData<string, string, int> Attacks => new()
    {
        // 244 bytes standing for 2^26 values; the same sharing eight levels deep is echoed.
        { EchoOf(ReferenceChain(26)), MessageRouter.ERROR_INVALID_DATA, 0 },
        { EchoOf(ReferenceChain(8)), MessageRouter.ERROR_OK, 7 },
        { EchoOf("r0"), MessageRouter.ERROR_INVALID_DATA, 7 },
        { EchoOf("ar0r0h"), MessageRouter.ERROR_INVALID_DATA, 7 },
        { "oy11:messageType" + HaxeSerializer.Run(GameMessages.ECHO) + "y10:_requestIDr0g", MessageRouter.ERROR_INVALID_DATA, 0 },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Each_request_gets_one_error_answer_and_the_connection_goes_on(string request, string errorCode, int requestId)
    {
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        using var client = await RawGameClient.ConnectAsync(_backend.GamePort);
        await client.SendAsync([.. Encoding.UTF8.GetBytes(request), 0]);
        await client.SendRequestAsync(new() { ["messageType"] = "kit/user.ping", ["_requestID"] = 8 });

        var answer = await client.ReadMessageAsync();
        Assert.Equal(errorCode, answer.SafeGetString("errorCode", ""));
        Assert.Equal(requestId, answer.SafeGetValue("_requestID", 0));
        Assert.Equal(8, (await client.ReadMessageAsync()).SafeGetValue("_requestID", 0));
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, 0, MEMORY_BOUND);
    }
}
