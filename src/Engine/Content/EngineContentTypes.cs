/*
 * Fills ComponentRegistry with built-in components when its static constructor calls RegisterAll,
 * hence before any lookup there.
 */
using Brannok.Engine.Animation;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content;

/// <summary>The engine's own components that scene data can use by name.</summary>
internal static class EngineContentTypes
{
    public static void RegisterAll()
    {
        // Data names come from nameof, so renaming one of these classes also changes the name
        // scene data must use.
        ComponentRegistry.Register<Animator>(nameof(Animator));
        ComponentRegistry.Register<SpriteLibrary>(nameof(SpriteLibrary));
        ComponentRegistry.Register<SpriteResolver>(nameof(SpriteResolver));
        ComponentRegistry.Register<ShapeRenderer>(nameof(ShapeRenderer));
        ComponentRegistry.Register<ImageRenderer>(nameof(ImageRenderer));
        ComponentRegistry.Register<TextRenderer>(nameof(TextRenderer));
        ComponentRegistry.Register<CanvasGroup>(nameof(CanvasGroup));
    }
}
