/*
 * Copies the button's Interactable into the opacity of the CanvasGroup on the same object; without
 * either component it does nothing.
 */
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Presentation;

/// <summary>Draws a button at half opacity while it cannot be pressed.</summary>
public sealed class ButtonAlpha : Component
{
    private const float DisabledAlpha = 0.5f;

    public Button? button { get; private set; }

    public CanvasGroup? canvasGroup { get; private set; }

    protected override void Start()
    {
        button = GetComponent<Button>();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (button != null && canvasGroup != null)
        {
            // Written on every update, so an Alpha set by other code does not last.
            canvasGroup.Alpha = button.Interactable ? 1f : DisabledAlpha;
        }
    }
}
