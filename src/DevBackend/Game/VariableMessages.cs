using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>"kit/vars.getAll": the game variables of the seed, the same for every player.</summary>
public sealed class VariableMessages(BackendServices services, LoginGate gate)
{
    public const string GET_ALL = "kit/vars.getAll";

    public void AddTo(MessageRouter router) => router.Register(GET_ALL, gate.LoggedIn(_ => new ExpandoObject
    {
        ["data"] = services.Seed.Variables.Select(v => (object?)new ExpandoObject { ["key"] = v.Key, ["val"] = v.Value }).ToList(),
    }));
}
