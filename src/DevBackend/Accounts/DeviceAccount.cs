namespace Brannok.DevBackend.Accounts;

/// <summary>A device login just issued: the only moment the password exists outside its hash.</summary>
public sealed record DeviceAccount(int UserId, string Uid, string Password);
