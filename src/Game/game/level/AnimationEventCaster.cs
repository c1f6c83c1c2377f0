using Brannok.Engine.Animation;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>On an animation state: broadcasts the game event <see cref="EventName"/> when the state is entered.</summary>
public sealed class AnimationEventCaster : StateMachineBehaviour
{
    public string EventName { get; set; } = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (EventName.Length > 0)
        {
            GameEventMessage.Send(EventName);
        }
    }
}
