namespace Brannok.Game.Level;

/// <summary>The kind of action a choice button carries in a stage.</summary>
public enum ChooseType
{
    CORRECT = 0,
    WRONG = 1,
    AD = 2,
}
