/*
 * Connects a stage's choices to the three cards and passes clicks, results, visibility and locking
 * on to them. Every method works on chooseButtons, whose order carries the meaning: the constants
 * are positions in that list, so it must hold the left, right and advert cards in that order
 * before SetButtons runs. SetButtons also decides which side is the correct one, and the cards
 * keep that as their ChooseType.
 */
using Brannok.Engine;
using Brannok.Services.Ads;

namespace Brannok.Game.Level;

/// <summary>The three choice buttons of "LevelCoreScene": index 0 left, 1 right, 2 the advert-unlocked action.</summary>
public sealed class LevelUi : Component
{
    public const int LEFT = 0;
    public const int RIGHT = 1;
    public const int AD = 2;

    public List<LevelChooseButtonUi> chooseButtons { get; set; } = [];

    /// <summary>Gives the buttons the stage's pictures and types; the advert button only when the stage has such an action.</summary>
    public void SetButtons(LevelChooseVariants levelChooseVariants)
    {
        ArgumentNullException.ThrowIfNull(levelChooseVariants);
        // Turns the flag into two list positions: with isLeftCorrect false, correct is 1 (right)
        // and wrong is 0 (left).
        var (correct, wrong) = levelChooseVariants.isLeftCorrect ? (LEFT, RIGHT) : (RIGHT, LEFT);
        Assign(chooseButtons[correct], levelChooseVariants.correctVariant, ChooseType.CORRECT);
        Assign(chooseButtons[wrong], levelChooseVariants.wrongVariant, ChooseType.WRONG);
        var adButton = chooseButtons[AD];
        if (levelChooseVariants.adVariant != null)
        {
            adButton.GameObject.SetActive(true);
            Assign(adButton, levelChooseVariants.adVariant, ChooseType.AD);
        }
        else
        {
            adButton.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Each card receives the chosen type, not just the one clicked, so the cards can react to a
    /// choice made on another.
    /// </summary>
    public void OnChooseClicked(ChooseType type) => chooseButtons.ForEach(b => b.OnChooseClicked(type));

    public void OnChoosedEventEnd(ChooseType type) => chooseButtons.ForEach(b => b.OnChooseEventEnd(type));

    public void LockButtons() => SetInteractable(false);

    public void UnlockButtons() => SetInteractable(true);

    public void HideButtons() => chooseButtons.ForEach(b => b.GameObject.SetActive(false));

    public void ShowButtons() => chooseButtons.ForEach(b => b.GameObject.SetActive(true));

    public void ShowAdButton() => chooseButtons[AD].GameObject.SetActive(true);

    public void HideAdButton() => chooseButtons[AD].GameObject.SetActive(false);

    private void SetInteractable(bool interactable)
    {
        foreach (var card in chooseButtons)
        {
            // A card without a Button is skipped, and its advert registration with it.
            if (card.Button is not { } button)
            {
                continue;
            }

            button.Interactable = interactable;

            // While the choice is open, a card that needs an advert follows the advert's readiness.
            if (card.NeedsAdvert && RewardedAd.Instance is { } rewarded)
            {
                // Registration lasts only while the choice is open. Unregistering on lock ends the
                // link, so a later change in the advert's readiness does not reopen a locked card.
                if (interactable)
                {
                    rewarded.Register(button);
                }
                else
                {
                    rewarded.Unregister(button);
                }
            }
        }
    }

    private static void Assign(LevelChooseButtonUi button, Engine.Rendering.ImageSource? picture, ChooseType type)
    {
        // A null picture clears the image. The type is set even on a card that has no image,
        // because clicks are matched by type.
        if (button.Image != null)
        {
            button.Image.Image = picture;
        }

        button.SetChooseType(type);
    }
}
