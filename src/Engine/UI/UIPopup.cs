namespace Brannok.Engine.UI;

/// <summary>
/// A view shown over everything, by name through the <see cref="PopupManager"/> or directly with
/// <see cref="UIView.Show"/>. It is hidden until shown; while visible it blocks the pointer from reaching
/// anything drawn under it.
/// </summary>
public class UIPopup : UIView
{
    public string PopupName
    {
        get => ViewName;
        set => ViewName = value;
    }

    public bool BlocksInput { get; set; } = true;

    protected override bool StartsHidden => true;
}
