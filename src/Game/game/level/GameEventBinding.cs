using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>Hooks a content component to every named game event through a listener on its object.</summary>
internal static class GameEventBinding
{
    public static void Listen(Component component, Action<string> onGameEvent)
    {
        var listener = component.GameObject.AddComponent<GameEventListener>();
        listener.OnEvent.AddListener(onGameEvent);
    }
}
