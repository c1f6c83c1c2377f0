using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>Base of pointer-driven controls: the interactable switch, gated by enclosing canvas groups.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Interactable here and in every enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var transform = Transform; transform is not null; transform = transform.Parent)
            {
                if (transform.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }
            return true;
        }
    }
}
