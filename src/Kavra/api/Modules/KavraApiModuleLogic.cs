/*
 * Reads the player's logic trees and increments their counters, each call being one message whose
 * response is unpacked in a lambda. Both methods return Send's result, so after false the callback
 * does not run.
 */
using Kavra.Api.Records;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>The player's logic trees and their counters.</summary>
public class KavraApiModuleLogic(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void GetCallback(string errorCode, List<UserLogicTree> o_logic);

    /// <summary>
    /// The name comes before the error code, the reverse of GetCallback; both are strings, so the
    /// compiler does not catch a swap.
    /// </summary>
    public delegate void IncVarCallback(string name, string errorCode);

    public bool Get(bool noDump, GetCallback? callback) => Send(Message("kit/logic.get").Always("noDump", noDump), response =>
    {
        var logic = RecordFields.ListAt(response, "logic", item => new UserLogicTree(item));
        callback?.Invoke(response.SafeGetString("errorCode", ""), logic);
    });

    public bool IncVar(string name, int treeID, int amount, IncVarCallback? callback)
        => Send(Message("kit/logic.incVar").Always("name", name).IfSet("treeID", treeID).IfSet("amount", amount), response =>
            callback?.Invoke(response.SafeGetString("name", ""), response.SafeGetString("errorCode", "")));
}
