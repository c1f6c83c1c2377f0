/*
 * Follows tracked requests from their creation to their single answer. A request is sent at once
 * when logged in; otherwise it waits in the communicator's Requests list, is parked there
 * inactive, or fails with an error code, depending on AllowRequestsToWaitForLogin and
 * KeepOfflineRequests. Send creates and issues a request, and its callback fills _answers, which
 * AnswerCode reads by index. The constructor only stores a login, so each test chooses when to
 * start the communicator and thereby whether a request is made offline or online. Game then takes
 * what was sent and answers it, or pushes messages of its own.
 */
using Kavra.Communicator.Requests;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Communicator;

/// <summary>Tracked requests: waiting for the login, resending after a loss, the offline queue, answer matching.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class CommunicatorRequestTests : ScriptedGameTests
{
    /// <summary>
    /// Holds answers in the order their callbacks ran. xUnit builds a new instance for each test,
    /// so indexes start at 0 every time.
    /// </summary>
    private readonly List<ExpandoObject> _answers = [];

    public CommunicatorRequestTests()
    {
        World.StoreLogin(42, TestSecrets.Token);
    }

    /// <summary>
    /// Creates and issues the request in one World.Do step. A request refused up front has already
    /// run its callback when this returns, so tests may read AnswerCode right after it.
    /// </summary>
    private KavraCommunicatorRequest Send(string type, ExpandoObject? data = null) => World.Do(() =>
    {
        var request = World.Communicator.CreateRequest(type, data ?? new ExpandoObject { ["key"] = "coins" });
        request.Request(_answers.Add);
        return request;
    });

    private string AnswerCode(int index) => _answers[index].SafeGetString("errorCode", "");

    [Fact]
    public void A_request_made_before_the_client_exists_waits_and_is_sent_at_the_login()
    {
        var request = Send("kit/attr.get");
        // No client exists yet, so it is the communicator's own list that keeps the request until
        // the login.
        Assert.Null(World.Communicator.Client);
        Assert.Contains(request, World.Communicator.Requests);

        World.StartCommunicator();
        Game.AcceptAndLogIn();
        var sent = Game.Expect("kit/attr.get");
        Game.Answer(sent, new ExpandoObject { ["errorCode"] = "ok", ["val"] = 7 });
        World.PumpUntil(() => _answers.Count > 0, "the answer");

        Assert.Equal(7, Assert.Single(_answers).SafeGetValue("val", 0));
        Assert.Empty(World.Communicator.Requests);
    }

    [Fact]
    public void A_request_whose_connection_drops_is_sent_again_under_its_id_after_the_next_login_and_answered_once()
    {
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        Send("kit/attr.set");
        var first = Game.Expect("kit/attr.set");

        // Closes after the server has received the request but before it answers, which leaves the
        // request open on the client.
        Game.Connection.Close();
        World.PumpUntilEvent("ConnectionFailed(True)");
        Game.AcceptAndLogIn();
        var again = Game.Expect("kit/attr.set");
        // The id belongs to the request and not to the connection, so an answer over the new
        // connection still finds it.
        Assert.Equal(first.SafeGetValue("_requestID", 0), again.SafeGetValue("_requestID", 0));

        Game.Answer(again, new ExpandoObject { ["errorCode"] = "ok" });
        // The second copy finds no open request. The 20 frames below give it time to arrive and do
        // harm before the answers are counted.
        Game.Answer(again, new ExpandoObject { ["errorCode"] = "ok" });
        World.PumpUntil(() => _answers.Count > 0, "the answer");
        World.Frames(20);
        Assert.Single(_answers);
        Assert.Equal("ok", AnswerCode(0));
    }

    [Fact]
    public void Parked_offline_requests_are_sent_by_resend_and_dropped_silently_by_dispose()
    {
        // Waiting off and keeping on parks a request: it stays listed with Active false and gets
        // no error answer.
        World.Communicator.AllowRequestsToWaitForLogin = false;
        World.Communicator.KeepOfflineRequests = true;
        var resent = Send("kit/attr.set");
        var dropped = Send("kit/attr.inc");
        Assert.False(resent.Active);
        Assert.Equal(2, World.Communicator.Requests.Count);

        World.StartCommunicator();
        Game.AcceptAndLogIn();
        // Resending makes the kit/attr.inc request active, so the disposal that follows removes
        // only kit/attr.set, which is still parked.
        World.Do(dropped.ResendInactive);
        World.Do(() => World.Communicator.DisposeOfflineRequests());
        Assert.Equal([dropped], World.Communicator.Requests);

        var inc = Game.Expect("kit/attr.inc");
        Game.Answer(inc, new ExpandoObject { ["errorCode"] = "ok" });
        World.PumpUntil(() => _answers.Count > 0, "the resent request's answer");
        // The one answer belongs to kit/attr.inc; the disposed request never ran its callback.
        Assert.Single(_answers);
        Assert.Empty(World.Communicator.Requests);
    }

    [Fact]
    public void Resend_offline_requests_sends_every_parked_request_in_order()
    {
        World.Communicator.AllowRequestsToWaitForLogin = false;
        World.Communicator.KeepOfflineRequests = true;
        Send("kit/attr.set");
        Send("kit/attr.inc");
        World.StartCommunicator();
        Game.AcceptAndLogIn();

        World.Do(World.Communicator.ResendOfflineRequests);
        Assert.Equal("kit/attr.set", Game.NextRequest().SafeGetString("messageType", ""));
        Assert.Equal("kit/attr.inc", Game.NextRequest().SafeGetString("messageType", ""));
        // Sent but unanswered requests stay in the list, now active.
        Assert.All(World.Communicator.Requests, r => Assert.True(r.Active));
    }

    [Fact]
    public void Without_waiting_or_parking_a_request_fails_with_no_connection_or_not_logged_in()
    {
        // With waiting off and parking not switched on, the request is answered with an error at
        // once and is not kept.
        World.Communicator.AllowRequestsToWaitForLogin = false;
        Send("kit/attr.get");
        Assert.Equal(KavraRequest.ERROR_NO_CONNECTION, AnswerCode(0));

        World.StartCommunicator();
        Game.Accept();
        Game.Expect("user.login");
        // Waits until the client itself counts as connected, so that the missing login is the only
        // reason left for the second refusal.
        World.PumpUntil(() => World.Communicator.Connected, "the connection");
        Send("kit/attr.get");
        Assert.Equal(KavraRequest.ERROR_NOT_LOGGED_IN, AnswerCode(1));
        Assert.Empty(World.Communicator.Requests);
    }

    [Fact]
    public void Requesting_twice_sends_one_message()
    {
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        var request = Send("kit/attr.get");
        World.Do(() => request.Request(_answers.Add));
        // Serves as a marker: had the repeated call sent another message, the second NextRequest
        // would return kit/attr.get again.
        World.Do(() => World.Communicator.Request("kit/vars.getAll", null));

        Assert.Equal("kit/attr.get", Game.NextRequest().SafeGetString("messageType", ""));
        Assert.Equal("kit/vars.getAll", Game.NextRequest().SafeGetString("messageType", ""));
    }

    /// <summary>
    /// The open request is kit/attr.get in the first two rows and the action "daily" in the last
    /// two. A matching type is enough for the former, while the action also needs its actionID to
    /// agree, so "other" leaves it unanswered.
    /// </summary>
    [Theory]
    [InlineData("kit/attr.get", "", true)]
    [InlineData("kit/attr.set", "", false)]
    [InlineData("kit/action.self", "daily", true)]
    [InlineData("kit/action.self", "other", false)]
    public void An_answer_without_a_request_id_matches_by_message_type_and_an_action_also_by_its_id(string answerType, string actionId, bool matches)
    {
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        var isAction = answerType == "kit/action.self";
        World.Do(() =>
        {
            var request = isAction
                ? World.Communicator.CreateKitActionSelfRequest("daily", null)
                : World.Communicator.CreateRequest("kit/attr.get", new ExpandoObject { ["key"] = "coins" });
            request.Request(_answers.Add);
        });
        // Waits until the request has reached the server, so the answer below cannot overtake it.
        Game.NextRequest();

        Game.Send(new ExpandoObject { ["messageType"] = isAction ? "kit/action.self" : answerType, ["actionID"] = actionId, ["errorCode"] = "ok" });
        // Sent after the answer on the same connection, so once the marker is seen the answer has
        // been handled and a count of 0 means it was not matched.
        Game.Send(new ExpandoObject { ["type"] = "marker" });
        World.PumpUntil(() => World.Messages.Any(m => m.Data.SafeGetString("type", "") == "marker"), "the marker");
        Assert.Equal(matches ? 1 : 0, _answers.Count);
    }

    [Fact]
    public void A_kit_action_without_an_action_id_answers_invalid_data_and_sends_nothing()
    {
        World.StartCommunicator();
        Game.AcceptAndLogIn();
        World.Do(() => World.Communicator.CreateKitActionSelfRequest("", null).Request(_answers.Add));
        // If the action had been sent, it would reach the server before this request and be what
        // NextRequest returns.
        World.Do(() => World.Communicator.RequestKitAttrSet("marker", 1));

        Assert.Equal(KavraRequest.ERROR_INVALIND_DATA, AnswerCode(0));
        Assert.Equal("kit/attr.set", Game.NextRequest().SafeGetString("messageType", ""));
        Assert.DoesNotContain(World.Communicator.Requests, r => r is KavraKitActionSelfRequest);
    }

    [Fact]
    public void A_request_without_a_message_type_answers_invalid_data()
    {
        // The communicator has not been started, yet the answer is invalid data and the request
        // does not wait: the message type is checked before the connection.
        World.Do(() => World.Communicator.CreateRequest("", new ExpandoObject()).Request(_answers.Add));
        Assert.Equal(KavraRequest.ERROR_INVALIND_DATA, AnswerCode(0));
        Assert.Empty(World.Communicator.Requests);
    }

    [Fact]
    public void A_communicator_disposed_while_a_request_waits_drops_it_without_an_answer()
    {
        Send("kit/attr.get");
        World.Do(World.Communicator.Dispose);
        World.Frames(2);

        Assert.Equal(["PreDestroy"], World.Events);
        Assert.Empty(World.Communicator.Requests);
        // Teardown disposes the requests before it announces the end: the waiting request is dropped, not answered.
        Assert.Empty(_answers);
    }

    [Fact]
    public void A_plain_request_answers_invalid_client_no_connection_or_not_logged_in_before_it_sends()
    {
        // A KavraRequest built directly does not wait for a login; it answers with the first check
        // that fails. The three calls fail in turn on the client, the connection and the login.
        new KavraRequest(null, "kit/attr.get").Request(_answers.Add);
        World.StartCommunicator();
        // The same client object serves both remaining calls: it exists before the server accepts
        // and is connected afterwards.
        var client = World.Communicator.Client!;
        new KavraRequest(client, "kit/attr.get").Request(_answers.Add);
        Game.Accept();
        World.PumpUntil(() => World.Communicator.Connected, "the connection");
        new KavraRequest(client, "kit/attr.get").Request(_answers.Add);

        Assert.Equal([KavraRequest.ERROR_INVALIND_CLIENT, KavraRequest.ERROR_NO_CONNECTION, KavraRequest.ERROR_NOT_LOGGED_IN], _answers.Select(a => a.SafeGetString("errorCode", "")));
    }
}
