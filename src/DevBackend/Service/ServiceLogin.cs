namespace Brannok.DevBackend.Service;

/// <summary>What a "user.login" on the service connection presents: the client key, the user id and the login token.</summary>
public readonly record struct ServiceLogin(string ClientKey, long UserId, string Token);
