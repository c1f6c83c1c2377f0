/*
 * Selects the background, padlock and number that LevelSelectorButton.UpdateState shows.
 */
namespace Brannok.Game.LevelSelect;

public enum LevelSelectorButtonState
{
    COMPLETED = 0,
    CURRENT = 1,
    LOCKED = 2,
}
