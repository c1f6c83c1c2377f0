/*
 * Builds the attribute requests, passes them to the inherited Send and unpacks each answer into
 * the arguments of the caller's callback. Error, Text and Attributes do the unpacking and give an
 * empty string or an empty list for what the answer lacks. GetAll is the one request whose answer
 * also goes into the UserAttributes cache; the others leave the cache as it was. The cache in turn
 * sends through Set, by way of the api's UserAttr, when one of its properties is assigned.
 */
using Kavra.Api.Records;
using Kavra.Core.Dynamic;

namespace Kavra.Api.Modules;

/// <summary>User attributes: one at a time, several, all of the player's, private and public ones; owns the typed cache.</summary>
public class KavraApiModuleUserAttr : KavraApiModule
{
    public KavraApiModuleUserAttr(KavraApi api) : base(api)
    {
        // The cache only stores the api here and looks up UserAttr later, when it sends, so it can
        // be created while the api is still assigning its modules.
        UserAttributes = new UserAttributes(api);
    }

    public delegate void GetCallback(string errorCode, string key, string login, string provider, string tag, int userID, int userName, object? val);

    public delegate void SetCallback(string errorCode, string key, object? val);

    public delegate void IncCallback(string errorCode, string key, int val);

    public delegate void DecCallback(string errorCode, string key, int val);

    public delegate void GetMultiCallback(string errorCode, List<UserAttribute> o_data, string key, string login, string provider, string tag, int userID, int userName);

    public delegate void SetMultiCallback(string errorCode, List<UserAttribute> o_data, string key);

    public delegate void GetAllCallback(string errorCode, UserAttributes data);

    public delegate void GetPrivateCallback(string errorCode, List<UserAttribute> o_data);

    public delegate void GetPublicCallback(string errorCode, List<UserAttribute> o_data);

    /// <summary>The four integer attributes the game reads often, kept up to date by <see cref="GetAll"/>.</summary>
    public UserAttributes UserAttributes { get; }

    public bool Get(string key, string? login, string? provider, int userID, string? userName, GetCallback? callback)
    {
        // With no login, provider or userName and a userID of 0, this adds nothing but "key" to
        // the message.
        var data = Message("kit/attr.get").Always("key", key)
            .IfSet("login", login).IfSet("provider", provider).IfSet("userID", userID).IfSet("userName", userName);
        return Send(data, response => callback?.Invoke(Error(response), Text(response, "key"), Text(response, "login"), Text(response, "provider"),
            Text(response, "tag"), response.SafeGetValue("userID", 0), response.SafeGetValue("userName", 0), response.SafeGetValue<object?>("val", null)));
    }

    public bool Set(string key, object? val, SetCallback? callback)
        => Send(Message("kit/attr.set").Always("key", key).Always("val", val), response =>
            callback?.Invoke(Error(response), Text(response, "key"), response.SafeGetValue<object?>("val", null)));

    public bool Inc(string key, int val, IncCallback? callback)
        => Send(Message("kit/attr.inc").Always("key", key).Always("val", val), response =>
            callback?.Invoke(Error(response), Text(response, "key"), response.SafeGetValue("val", 0)));

    public bool Dec(string key, int val, DecCallback? callback)
        => Send(Message("kit/attr.dec").Always("key", key).Always("val", val), response =>
            callback?.Invoke(Error(response), Text(response, "key"), response.SafeGetValue("val", 0)));

    public bool GetMulti(List<string> keys, string? login, string? provider, string? tag, int userID, string? userName, GetMultiCallback? callback)
    {
        // The keys are copied into a new list, so the request does not share the caller's. A null
        // list stays null and is still put under "keys".
        var data = Message("kit/attr.getMulti").Always("keys", keys?.Cast<object?>().ToList())
            .IfSet("login", login).IfSet("provider", provider).IfSet("tag", tag).IfSet("userID", userID).IfSet("userName", userName);
        return Send(data, response =>
        {
            // Parsed outside the callback call, because callback?.Invoke skips its arguments when
            // the callback is null. A "data" element that is not an object therefore throws in
            // either case.
            var attributes = Attributes(response);
            callback?.Invoke(Error(response), attributes, Text(response, "key"), Text(response, "login"), Text(response, "provider"), Text(response, "tag"),
                response.SafeGetValue("userID", 0), response.SafeGetValue("userName", 0));
        });
    }

    public bool SetMulti(List<UserAttributeSetMulti> data, SetMultiCallback? callback)
    {
        // ToList converts the records now, before the message is built; a null list goes out as
        // null.
        var records = data?.Select(record => (object?)record.ToExpandoObject()).ToList();
        return Send(Message("kit/attr.setMulti").Always("data", records), response =>
        {
            var attributes = Attributes(response);
            callback?.Invoke(Error(response), attributes, Text(response, "key"));
        });
    }

    /// <summary>Every attribute of the player; the typed cache is updated from the answer even without a callback.</summary>
    public bool GetAll(GetAllCallback? callback) => Send(Message("kit/attr.getAll"), response =>
    {
        // Runs before the callback, so the callback sees the new values. An answer with only
        // currentLevel 7 changes that one and keeps the other three; a non-integer under one of
        // the four keys throws, and the callback is not reached.
        UserAttributes.Update(Attributes(response));
        // Hands out the live cache and not a snapshot, so later changes show through the same
        // object.
        callback?.Invoke(Error(response), UserAttributes);
    });

    public bool GetPrivate(GetPrivateCallback? callback) => Send(Message("kit/attr.getPrivate"), response =>
    {
        var attributes = Attributes(response);
        callback?.Invoke(Error(response), attributes);
    });

    public bool GetPublic(string? login, string? provider, int userID, string? userName, GetPublicCallback? callback)
    {
        var data = Message("kit/attr.getPublic").IfSet("login", login).IfSet("provider", provider).IfSet("userID", userID).IfSet("userName", userName);
        return Send(data, response =>
        {
            var attributes = Attributes(response);
            callback?.Invoke(Error(response), attributes);
        });
    }

    /// <summary>
    /// A null element still yields a record, with key and val both null.
    /// </summary>
    private static List<UserAttribute> Attributes(ExpandoObject response) => RecordFields.ListAt(response, "data", item => new UserAttribute(item));

    private static string Error(ExpandoObject response) => response.SafeGetString("errorCode", "");

    private static string Text(ExpandoObject response, string key) => response.SafeGetString(key, "");
}
