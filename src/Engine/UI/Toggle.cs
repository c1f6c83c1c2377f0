/*
 * Flips a stored state when EventSystem delivers a click and the control is interactable, updating
 * the checkmark before listeners hear the new value.
 */
namespace Brannok.Engine.UI;

/// <summary>An on/off switch flipped by a click; shows <see cref="Checkmark"/> while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Shown while on, hidden while off.</summary>
    public GameObject? Checkmark { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Repeating the current value is silent, so a listener can write it back without
            // looping.
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected override void Awake()
    {
        EventSystem.For(Runtime);
        // Assigning Checkmark does not sync its visibility, so one set before waking is matched to
        // the state here.
        Checkmark?.SetActive(_isOn);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable)
        {
            IsOn = !IsOn;
        }
    }
}
