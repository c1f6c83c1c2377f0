using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Game.Level;

/// <summary>
/// Stands in for the win and fail popups until they exist: "ShowWinPopup" records the win as the win popup
/// does when it opens (the level content's "Complete" then goes on to the next level), and "ShowFailPopup"
/// restarts the level as the fail popup's count-down does.
/// </summary>
public sealed class LevelEndStandIn : Component
{
    public void OnGameEvent(string eventName)
    {
        switch (eventName)
        {
            case "ShowWinPopup":
                MainMessageBus.OnLevelCompleted.Send();
                break;
            case "ShowFailPopup":
                MainMessageBus.OnRestartLevelClick.Send(false);
                break;
        }
    }
}
