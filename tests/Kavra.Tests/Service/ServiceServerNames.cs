/*
 * Gives the tests the backend's echo message type under one name.
 */
using Brannok.DevBackend.Service;

namespace Kavra.Tests.Service;

internal static class ServiceServerNames
{
    public const string ECHO = ServiceServer.ECHO;
}
