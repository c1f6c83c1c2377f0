/*
 * Gives animation clips parameter-light methods to broadcast a game event or to switch off or
 * destroy the object they animate.
 */
using Brannok.Engine;
using Brannok.Engine.Animation;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>What the level's clips call through animation events on the animated object.</summary>
public sealed class AnimationEventActions : Component
{
    public void SendEvent(string EventName)
    {
        // This name is logged along with the sending object, and is still broadcast below.
        if (EventName == "ButtonsShow")
        {
            Log.Error(EventName + " - AnimationEventToGameEvent. Caster name = " + GameObject.Name);
        }

        GameEventMessage.Send(EventName);
    }

    /// <summary>
    /// Stops the animator but leaves the object active; without an Animator it does nothing.
    /// </summary>
    public void DisableAnimator()
    {
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
        }
    }

    public void DisableObject() => GameObject.SetActive(false);

    public void DestroyObject() => Destroy(GameObject);
}
