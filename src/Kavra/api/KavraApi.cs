/*
 * Ties a set of request modules to one communicator: each module gets this facade, and its sends
 * come back to the inherited CreateRequest, which returns null when no request can be made.
 */
using Kavra.Api.Modules;
using Kavra.Communicator;

namespace Kavra.Api;

/// <summary>The request modules of the game connection.</summary>
public class KavraApi : KavraApiBase
{
    public KavraApi(KavraCommunicator? communicator) : base(communicator)
    {
        Action = new KavraApiModuleAction(this);
        Badge = new KavraApiModuleBadge(this);
        Logic = new KavraApiModuleLogic(this);
        // Needs the communicator that the base constructor has already stored, because this module
        // subscribes to its messages while being constructed.
        Matchmaking = new KavraApiModuleMatchmaking(this);
        UserAttr = new KavraApiModuleUserAttr(this);
        Vars = new KavraApiModuleVars(this);
        Leaderboard = new KavraApiModuleLeaderboard(this);
    }

    public KavraApiModuleAction Action { get; }

    public KavraApiModuleBadge Badge { get; }

    public KavraApiModuleLogic Logic { get; }

    public KavraApiModuleMatchmaking Matchmaking { get; }

    public KavraApiModuleUserAttr UserAttr { get; }

    public KavraApiModuleVars Vars { get; }

    public KavraApiModuleLeaderboard Leaderboard { get; }
}
