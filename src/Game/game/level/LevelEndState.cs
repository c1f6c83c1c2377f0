namespace Brannok.Game.Level;

/// <summary>What the level starter does once a level's scene has been unloaded.</summary>
public enum LevelEndState
{
    NEXT = 0,
    REPEAT = 1,
}
