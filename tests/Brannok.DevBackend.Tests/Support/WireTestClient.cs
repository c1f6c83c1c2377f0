using Brannok.DevBackend.Tests.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Support;

/// <summary>
/// A client of one wire server the way the game's client behaves: the client key on the first
/// request, a fresh "_requestID" on each, and answers matched by that id. Messages that answer no
/// request (pushes) are kept in <see cref="Pushed"/>.
/// </summary>
internal sealed class WireTestClient : IDisposable
{
    private readonly RawGameClient _raw;
    private readonly string? _clientKey;
    private bool _keySent;
    private int _lastRequestId;

    private WireTestClient(RawGameClient raw, string? clientKey)
    {
        _raw = raw;
        _clientKey = clientKey;
    }

    public List<ExpandoObject> Pushed { get; } = [];

    public static async Task<WireTestClient> ConnectAsync(int port, string? clientKey = DevBackendOptions.DEFAULT_CLIENT_KEY) =>
        new(await RawGameClient.ConnectAsync(port), clientKey);

    /// <summary>Sends one request and returns its answer.</summary>
    public async Task<ExpandoObject> AskAsync(string type, ExpandoObject? parameters = null) => (await AskAllAsync((type, parameters)))[0];

    /// <summary>Sends the requests in one write, so that the server reads them at once, and returns their answers in order.</summary>
    public async Task<List<ExpandoObject>> AskAllAsync(params (string Type, ExpandoObject? Parameters)[] requests)
    {
        var ids = new List<int>();
        var bytes = new List<byte>();
        foreach (var (type, parameters) in requests)
        {
            var request = parameters ?? new ExpandoObject();
            request["messageType"] = type;
            var id = ++_lastRequestId;
            request["_requestID"] = id;
            if (!_keySent && _clientKey != null)
            {
                request["clientKey"] = _clientKey;
                _keySent = true;
            }
            ids.Add(id);
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(Kavra.Core.Haxe.HaxeSerializer.Run(request)));
            bytes.Add(0);
        }
        await _raw.SendAsync([.. bytes]);
        var answers = new List<ExpandoObject>();
        while (answers.Count < ids.Count)
        {
            var message = await _raw.ReadMessageAsync();
            if (message["_requestID"] is int answered && answered == ids[answers.Count])
            {
                answers.Add(message);
            }
            else
            {
                Pushed.Add(message);
            }
        }
        return answers;
    }

    /// <summary>The next message that answers no request.</summary>
    public async Task<ExpandoObject> NextPushAsync()
    {
        if (Pushed.Count > 0)
        {
            var first = Pushed[0];
            Pushed.RemoveAt(0);
            return first;
        }
        return await _raw.ReadMessageAsync();
    }

    public Task<bool> IsClosedByServerAsync() => _raw.IsClosedByServerAsync();

    public void Dispose() => _raw.Dispose();
}
