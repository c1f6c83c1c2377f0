/*
 * Requests the badge list and turns each item of the response's "list" into a UserBadge before
 * calling back.
 */
using Kavra.Api.Records;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>The player's badges.</summary>
public class KavraApiModuleBadge(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void GetCallback(string errorCode, List<UserBadge> o_list);

    public bool Get(GetCallback? callback) => Send(Message("kit/badge.get"), response =>
    {
        // Built before the callback is checked, so a null callback does not skip it.
        var list = RecordFields.ListAt(response, "list", item => new UserBadge(item));
        callback?.Invoke(response.SafeGetString("errorCode", ""), list);
    });
}
