/*
 * Translates event names into bus messages for LevelController and LevelEnder, remembering the
 * last choice so that the later end-of-event message can report whether it was correct.
 */
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.LevelContract;

namespace Brannok.Game.Level;

/// <summary>Turns the named game events of the level content and the choice buttons into bus messages.</summary>
public sealed class LevelEventCatcher : Component
{
    /// <summary>
    /// False until a correct choice is made; a wrong choice sets it back.
    /// </summary>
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
            case LevelEvents.ON_LEVEL_EVENT_END:
                MainMessageBus.OnLevelEventEnd.Send(lastChooseIsCorrect);
                break;
            // The popup events also refresh the buttons: LevelController unlocks them and sets
            // them up for its current stage.
            case LevelEvents.BUTTONS_SHOW or LevelEvents.SHOW_FAIL or LevelEvents.SHOW_FAIL_POPUP or LevelEvents.SHOW_WIN_POPUP:
                MainMessageBus.OnButtonsShow.Send();
                break;
            case LevelEvents.COMPLETE:
                // LevelEnder receives this and unloads the level scene, or leaves for the lobby.
                MainMessageBus.OnNextLevelClick.Send();
                break;
        }
    }
}
