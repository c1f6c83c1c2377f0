/*
 * Turns a service login into "ok" or an error code, testing the client key before the user id and
 * token, so a caller with the wrong key learns nothing about users.
 */
using System.Security.Cryptography;
using System.Text;
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Sessions;

namespace Brannok.DevBackend.Service;

/// <summary>A service login is checked like the game server's: the client key, then a login token issued to that user.</summary>
public static class ServiceLogins
{
    public static string Check(BackendServices services, ServiceLogin login)
    {
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(login.ClientKey), Encoding.UTF8.GetBytes(services.ClientKey)))
        {
            return ClientKeys.ERROR_WRONG_CLIENT_KEY;
        }
        // Keeps the cast to int below from wrapping: 4294967297 would otherwise become user 1.
        if (login.UserId is <= 0 or > int.MaxValue)
        {
            return GameMessages.ERROR_USER_NOT_FOUND;
        }
        if (login.Token.Length == 0)
        {
            return GameMessages.ERROR_WRONG_TOKEN;
        }
        // A result other than these two named ones counts as a wrong token, so a new TokenCheck
        // value refuses by default.
        return services.Accounts.CheckLoginToken((int)login.UserId, login.Token) switch
        {
            TokenCheck.Valid => "ok",
            TokenCheck.NoSuchUser => GameMessages.ERROR_USER_NOT_FOUND,
            _ => GameMessages.ERROR_WRONG_TOKEN,
        };
    }
}
