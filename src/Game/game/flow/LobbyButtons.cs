using Brannok.Engine;
using Brannok.Services.Facebook;

namespace Brannok.Game.Flow;

/// <summary>Shows the Facebook button exactly while the player is not logged in; touches it only on a change.</summary>
public sealed class LobbyButtons : Component
{
    private bool _fbState = true;

    public GameObject? _fbButton { get; set; }

    protected override void Update()
    {
        var show = !FacebookSdk.For(Runtime).IsLoggedIn;
        if (show == _fbState || _fbButton == null)
        {
            return;
        }

        _fbButton.SetActive(show);
        _fbState = show;
    }
}
