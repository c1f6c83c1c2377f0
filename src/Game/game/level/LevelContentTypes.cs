using System.Runtime.CompilerServices;
using Brannok.Engine.Content;

namespace Brannok.Game.Level;

/// <summary>The game's level content components, by the names level scene data uses.</summary>
public static class LevelContentTypes
{
    /// <summary>Runs when the game's assembly loads, so every bundle built afterwards finds these types.</summary>
    [ModuleInitializer]
    internal static void RegisterOnLoad() => RegisterAll();

    public static void RegisterAll()
    {
        ComponentRegistry.Register<LevelPayload>(nameof(LevelPayload));
        ComponentRegistry.Register<ItemSpawner>(nameof(ItemSpawner));
        ComponentRegistry.Register<CharPositionResetter>(nameof(CharPositionResetter));
        ComponentRegistry.Register<PhraseController>(nameof(PhraseController));
        ComponentRegistry.Register<LocalizedText>(nameof(LocalizedText));
        ComponentRegistry.Register<LevelStrings>(nameof(LevelStrings));
        ComponentRegistry.Register<LevelAmbience>(nameof(LevelAmbience));
        ComponentRegistry.Register<AnimationEventActions>(nameof(AnimationEventActions));
        ComponentRegistry.RegisterBehaviour<AnimationEventCaster>(nameof(AnimationEventCaster));
    }
}
