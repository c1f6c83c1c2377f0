/*
 * Requests the game's variables and turns the answer's "data" list into GameVariable records for
 * the callback.
 */
using Kavra.Api.Records;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>The game's variables.</summary>
public class KavraApiModuleVars(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void GetAllCallback(string errorCode, List<GameVariable> o_data);

    public bool GetAll(GetAllCallback? callback) => Send(Message("kit/vars.getAll"), response =>
    {
        // Converted before the callback is checked, so a malformed element throws even without
        // one.
        var data = RecordFields.ListAt(response, "data", item => new GameVariable(item));
        callback?.Invoke(response.SafeGetString("errorCode", ""), data);
    });
}
