using Brannok.Engine.Logging;
using Brannok.Game.Bus;

namespace Brannok.Services.Facebook;

/// <summary>The game's Facebook login controller (main-scene singleton).</summary>
public sealed class FBController : MonoSingleton<FBController>
{
    /// <summary>True while the player is logged in to Facebook.</summary>
    public bool IsLoggedIn => FacebookSdk.For(Runtime).IsLoggedIn;

    /// <summary>Starts Facebook login.</summary>
    public void Login() => Log.Info("[FBController] Login");
}
