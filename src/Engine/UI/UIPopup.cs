namespace Brannok.Engine.UI;

/// <summary>
/// A view shown over everything by the <see cref="PopupManager"/>. While visible it blocks the pointer
/// from reaching anything drawn under it.
/// </summary>
public class UIPopup : UIView
{
    public string PopupName
    {
        get => ViewName;
        set => ViewName = value;
    }

    public bool BlocksInput { get; set; } = true;
}
