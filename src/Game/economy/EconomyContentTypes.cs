using System.Runtime.CompilerServices;
using Brannok.Economy.Appearance;
using Brannok.Engine.Content;

namespace Brannok.Economy;

/// <summary>The economy's components that content places: on the hero of every level and of the wardrobe, and on the room.</summary>
public static class EconomyContentTypes
{
    [ModuleInitializer]
    internal static void RegisterOnLoad() => RegisterAll();

    public static void RegisterAll()
    {
        ComponentRegistry.Register<CharacterVisualHandler>(nameof(CharacterVisualHandler));
        ComponentRegistry.Register<SpriteHelper>(nameof(SpriteHelper));
        ComponentRegistry.Register<RoomVisual>(nameof(RoomVisual));
    }
}
