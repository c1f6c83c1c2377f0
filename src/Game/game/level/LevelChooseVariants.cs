using Brannok.Engine.Rendering;

namespace Brannok.Game.Level;

/// <summary>The pictures of one stage's actions and on which side the correct one is.</summary>
public sealed class LevelChooseVariants
{
    public ImageSource? correctVariant;
    public ImageSource? wrongVariant;

    /// <summary>The advert-unlocked action's picture; null when the stage has none.</summary>
    public ImageSource? adVariant;

    public bool isLeftCorrect;
}
