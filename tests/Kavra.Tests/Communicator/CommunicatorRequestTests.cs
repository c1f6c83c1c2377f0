using Kavra.Communicator.Requests;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>Tracked requests: waiting for the login, resending after a loss, the offline queue, answer matching.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class CommunicatorRequestTests : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    private readonly CommunicatorWorld _world;
    private readonly ScriptedGameSession _game;
    private readonly List<ExpandoObject> _answers = [];

    public CommunicatorRequestTests()
    {
        _world = new CommunicatorWorld(CommunicatorWorld.Configuration(0));
        _game = new ScriptedGameSession(_world);
        Kavra.Client.KavraConfig.Instance.Init(CommunicatorWorld.Configuration(_game.Port));
        _world.StoreLogin(42, TestSecrets.Token);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _game.DisposeAsync();
        _logs.Dispose();
    }

    private KavraCommunicatorRequest Send(string type, ExpandoObject? data = null) => _world.Do(() =>
    {
        var request = _world.Communicator.CreateRequest(type, data ?? new ExpandoObject { ["key"] = "coins" });
        request.Request(_answers.Add);
        return request;
    });

    private string AnswerCode(int index) => _answers[index].SafeGetString("errorCode", "");

    [Fact]
    public void A_request_made_before_the_client_exists_waits_and_is_sent_at_the_login()
    {
        var request = Send("kit/attr.get");
        Assert.Null(_world.Communicator.Client);
        Assert.Contains(request, _world.Communicator.Requests);

        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        var sent = _game.Expect("kit/attr.get");
        _game.Answer(sent, new ExpandoObject { ["errorCode"] = "ok", ["val"] = 7 });
        _world.PumpUntil(() => _answers.Count > 0, "the answer");

        Assert.Equal(7, Assert.Single(_answers).SafeGetValue("val", 0));
        Assert.Empty(_world.Communicator.Requests);
    }

    [Fact]
    public void A_request_whose_connection_drops_is_sent_again_under_its_id_after_the_next_login_and_answered_once()
    {
        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        Send("kit/attr.set");
        var first = _game.Expect("kit/attr.set");

        _game.Connection.Close();
        _world.PumpUntilEvent("ConnectionFailed(True)");
        _game.AcceptAndLogIn();
        var again = _game.Expect("kit/attr.set");
        Assert.Equal(first.SafeGetValue("_requestID", 0), again.SafeGetValue("_requestID", 0));

        _game.Answer(again, new ExpandoObject { ["errorCode"] = "ok" });
        _game.Answer(again, new ExpandoObject { ["errorCode"] = "ok" });
        _world.PumpUntil(() => _answers.Count > 0, "the answer");
        _world.Frames(20);
        Assert.Single(_answers);
        Assert.Equal("ok", AnswerCode(0));
    }

    [Fact]
    public void Parked_offline_requests_are_sent_by_resend_and_dropped_silently_by_dispose()
    {
        _world.Communicator.AllowRequestsToWaitForLogin = false;
        _world.Communicator.KeepOfflineRequests = true;
        var resent = Send("kit/attr.set");
        var dropped = Send("kit/attr.inc");
        Assert.False(resent.Active);
        Assert.Equal(2, _world.Communicator.Requests.Count);

        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        _world.Do(dropped.ResendInactive);
        _world.Do(() => _world.Communicator.DisposeOfflineRequests());
        Assert.Equal([dropped], _world.Communicator.Requests);

        var inc = _game.Expect("kit/attr.inc");
        _game.Answer(inc, new ExpandoObject { ["errorCode"] = "ok" });
        _world.PumpUntil(() => _answers.Count > 0, "the resent request's answer");
        Assert.Single(_answers);
        Assert.Empty(_world.Communicator.Requests);
    }

    [Fact]
    public void Resend_offline_requests_sends_every_parked_request_in_order()
    {
        _world.Communicator.AllowRequestsToWaitForLogin = false;
        _world.Communicator.KeepOfflineRequests = true;
        Send("kit/attr.set");
        Send("kit/attr.inc");
        _world.StartCommunicator();
        _game.AcceptAndLogIn();

        _world.Do(_world.Communicator.ResendOfflineRequests);
        Assert.Equal("kit/attr.set", _game.NextRequest().SafeGetString("messageType", ""));
        Assert.Equal("kit/attr.inc", _game.NextRequest().SafeGetString("messageType", ""));
        Assert.All(_world.Communicator.Requests, r => Assert.True(r.Active));
    }

    [Fact]
    public void Without_waiting_or_parking_a_request_fails_with_no_connection_or_not_logged_in()
    {
        _world.Communicator.AllowRequestsToWaitForLogin = false;
        Send("kit/attr.get");
        Assert.Equal(KavraRequest.ERROR_NO_CONNECTION, AnswerCode(0));

        _world.StartCommunicator();
        _game.Accept();
        _game.Expect("user.login");
        _world.PumpUntil(() => _world.Communicator.Connected, "the connection");
        Send("kit/attr.get");
        Assert.Equal(KavraRequest.ERROR_NOT_LOGGED_IN, AnswerCode(1));
        Assert.Empty(_world.Communicator.Requests);
    }

    [Fact]
    public void Requesting_twice_sends_one_message()
    {
        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        var request = Send("kit/attr.get");
        _world.Do(() => request.Request(_answers.Add));
        _world.Do(() => _world.Communicator.Request("kit/vars.getAll", null));

        Assert.Equal("kit/attr.get", _game.NextRequest().SafeGetString("messageType", ""));
        Assert.Equal("kit/vars.getAll", _game.NextRequest().SafeGetString("messageType", ""));
    }

    [Theory]
    [InlineData("kit/attr.get", "", true)]
    [InlineData("kit/attr.set", "", false)]
    [InlineData("kit/action.self", "daily", true)]
    [InlineData("kit/action.self", "other", false)]
    public void An_answer_without_a_request_id_matches_by_message_type_and_an_action_also_by_its_id(string answerType, string actionId, bool matches)
    {
        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        var isAction = answerType == "kit/action.self";
        _world.Do(() =>
        {
            var request = isAction
                ? _world.Communicator.CreateKitActionSelfRequest("daily", null)
                : _world.Communicator.CreateRequest("kit/attr.get", new ExpandoObject { ["key"] = "coins" });
            request.Request(_answers.Add);
        });
        _game.NextRequest();

        _game.Send(new ExpandoObject { ["messageType"] = isAction ? "kit/action.self" : answerType, ["actionID"] = actionId, ["errorCode"] = "ok" });
        _game.Send(new ExpandoObject { ["type"] = "marker" });
        _world.PumpUntil(() => _world.Messages.Any(m => m.Data.SafeGetString("type", "") == "marker"), "the marker");
        Assert.Equal(matches ? 1 : 0, _answers.Count);
    }

    [Fact]
    public void A_kit_action_without_an_action_id_answers_invalid_data_and_sends_nothing()
    {
        _world.StartCommunicator();
        _game.AcceptAndLogIn();
        _world.Do(() => _world.Communicator.CreateKitActionSelfRequest("", null).Request(_answers.Add));
        _world.Do(() => _world.Communicator.RequestKitAttrSet("marker", 1));

        Assert.Equal(KavraRequest.ERROR_INVALIND_DATA, AnswerCode(0));
        Assert.Equal("kit/attr.set", _game.NextRequest().SafeGetString("messageType", ""));
        Assert.DoesNotContain(_world.Communicator.Requests, r => r is KavraKitActionSelfRequest);
    }

    [Fact]
    public void A_request_without_a_message_type_answers_invalid_data()
    {
        _world.Do(() => _world.Communicator.CreateRequest("", new ExpandoObject()).Request(_answers.Add));
        Assert.Equal(KavraRequest.ERROR_INVALIND_DATA, AnswerCode(0));
        Assert.Empty(_world.Communicator.Requests);
    }

    [Fact]
    public void A_communicator_disposed_while_a_request_waits_drops_it_without_an_answer()
    {
        Send("kit/attr.get");
        _world.Do(_world.Communicator.Dispose);
        _world.Frames(2);

        Assert.Equal(["PreDestroy"], _world.Events);
        Assert.Empty(_world.Communicator.Requests);
        // Teardown disposes the requests before it announces the end: the waiting request is dropped, not answered.
        Assert.Empty(_answers);
    }

    [Fact]
    public void A_plain_request_answers_invalid_client_no_connection_or_not_logged_in_before_it_sends()
    {
        new KavraRequest(null, "kit/attr.get").Request(_answers.Add);
        _world.StartCommunicator();
        var client = _world.Communicator.Client!;
        new KavraRequest(client, "kit/attr.get").Request(_answers.Add);
        _game.Accept();
        _world.PumpUntil(() => _world.Communicator.Connected, "the connection");
        new KavraRequest(client, "kit/attr.get").Request(_answers.Add);

        Assert.Equal([KavraRequest.ERROR_INVALIND_CLIENT, KavraRequest.ERROR_NO_CONNECTION, KavraRequest.ERROR_NOT_LOGGED_IN], _answers.Select(a => a.SafeGetString("errorCode", "")));
    }
}
