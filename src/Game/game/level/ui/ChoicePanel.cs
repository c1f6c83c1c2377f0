using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Tweening;

namespace Brannok.Game.Level.UI;

/// <summary>
/// Shows the choice cards when the level content raises "ButtonsShow" and hides them on "ButtonsHide" and
/// "ButtonsTotalHide". It stays active itself (to hear the events) and switches its <see cref="Cards"/>.
/// </summary>
public sealed class ChoicePanel : Component
{
    private const float PopFrom = 0.7f;
    private const float PopDuration = 0.35f;

    public GameObject? Cards { get; set; }

    public void OnGameEvent(string eventName)
    {
        if (Cards == null)
        {
            return;
        }

        switch (eventName)
        {
            case "ButtonsShow":
                Cards.SetActive(true);
                Cards.Transform.LocalScale = new Vector2(PopFrom);
                Tweens.Scale(Cards.Transform, Vector2.One, PopDuration).SetEase(Ease.OutBack).SetTarget(this);
                break;
            case "ButtonsHide" or "ButtonsTotalHide":
                Tweens.Kill(this);
                Cards.Transform.LocalScale = Vector2.One;
                Cards.SetActive(false);
                break;
        }
    }
}
