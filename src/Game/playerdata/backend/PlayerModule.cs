/*
 * Keeps the logged-in player's record in step with the server's messages. Server hands each
 * message to OnResponse, which branches on its type: a good login replaces PlayerData and requests
 * the attributes, and their reply fills that record. Subscribers hear of the results through the
 * events that Server raises.
 */
using Brannok.Engine.Logging;
using Brannok.Services.Analytics;
using Kavra.Communicator.Requests;
using Kavra.Core.Dynamic;

namespace Brannok.PlayerData.Backend;

/// <summary>The player's side of the connection: a fresh <see cref="UserData"/> at each login, filled from the attributes.</summary>
public sealed class PlayerModule(Server server) : ServerModule(server)
{
    public UserData? PlayerData { get; private set; }

    /// <summary>Asks for all of the player's attributes again.</summary>
    public void Update()
    {
        if (mServer.Connected && mServer.LoggedIn)
        {
            mServer.Api.UserAttr.GetAll(null);
        }
    }

    public override void OnResponse(ExpandoObject data, bool original)
    {
        var type = data.SafeGetString("type", "");
        var error = data.SafeGetString("errorCode", "");
        switch (type)
        {
            // A login with another errorCode matches no case, so the earlier PlayerData stays.
            case "user.login" when error == "ok":
                OnLogin(data);
                break;
            case "kit/attr.getAll":
                // Before the first login there is no record to fill, so the reply is dropped and
                // no event is raised.
                if (data["data"] is System.Collections.IList attributes && PlayerData != null)
                {
                    PlayerData.UpdateValues(attributes, true);
                    mServer.RaisePlayerInfoUpdated(data);
                }

                break;
            case "kit/action.self" when error == "ok" && data.SafeGetString("actionID", "") == "inventory.get":
                if (data.ContainsKey("debugMode") && PlayerData != null)
                {
                    PlayerData.DebugMode = data.SafeGetValue("debugMode", false);
                }

                break;
            case "user.level":
                Update();
                mServer.RaisePlayerLevelUp(data);
                break;
        }
    }

    private void OnLogin(ExpandoObject data)
    {
        var id = data.SafeGetString("id", "0");
        var prefs = PrefsStore.Instance;
        var stored = prefs?.GetString(PrefsKeys.Id, "0") ?? "0";
        // Must run before the new id is stored below. "0" means no stored id: stored "42" and
        // login "57" report a change, stored "0" does not.
        if (stored != "0" && stored != id)
        {
            AnalyticCore.Instance?.CastChangeUser(id);
        }

        PlayerData = new UserData(data.SafeGetValue("id", 0));
        prefs?.SetString(PrefsKeys.Id, id);
        Log.Info("Logged in, userID = " + id);
        AnalyticCore.Instance?.SetUserId();
        // Sent last, so the new PlayerData is in place when OnResponse handles the reply.
        new KavraCommunicatorRequest(mServer, "kit/attr.getAll").Request(null);
    }
}
