using Brannok.Engine;

namespace Brannok.Game.Level;

/// <summary>On the level scene's object "LevelPayload": the choices of every stage, in stage order.</summary>
public sealed class LevelPayload : Component
{
    public List<LevelChooseVariants> ChooseVariants { get; set; } = [];
}
