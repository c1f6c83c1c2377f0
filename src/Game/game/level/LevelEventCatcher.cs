using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Game.Level;

/// <summary>Turns the named game events of the level content and the choice buttons into bus messages.</summary>
public sealed class LevelEventCatcher : Component
{
    public bool lastChooseIsCorrect { get; private set; }

    public void OnGameEvent(string eventName)
    {
        switch (eventName)
        {
            case LevelChooseButtonUi.EVENT_CORRECT:
                lastChooseIsCorrect = true;
                MainMessageBus.OnCorectBtClick.Send();
                break;
            case LevelChooseButtonUi.EVENT_WRONG:
                lastChooseIsCorrect = false;
                MainMessageBus.OnWrongBtClick.Send();
                break;
            case "OnLevelEventEnd":
                MainMessageBus.OnLevelEventEnd.Send(lastChooseIsCorrect);
                break;
            case "ButtonsShow" or "ShowFail" or "ShowFailPopup" or "ShowWinPopup":
                MainMessageBus.OnButtonsShow.Send();
                break;
            case "Complete":
                MainMessageBus.OnNextLevelClick.Send();
                break;
        }
    }
}
