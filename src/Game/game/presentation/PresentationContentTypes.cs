using System.Runtime.CompilerServices;
using Brannok.Engine.Content;

namespace Brannok.Game.Presentation;

/// <summary>The presentation behaviours level scene data may carry, by their names.</summary>
public static class PresentationContentTypes
{
    [ModuleInitializer]
    internal static void RegisterOnLoad()
    {
        ComponentRegistry.Register<MicroAnimationRandomizer>(nameof(MicroAnimationRandomizer));
        ComponentRegistry.Register<Rotate>(nameof(Rotate));
    }
}
