namespace Brannok.Engine.Animation;

/// <summary>
/// Shows one label of a category of the nearest <see cref="SpriteLibrary"/> above: the variants are the
/// children of this object named after the labels; the child of the current label is active, the others not.
/// </summary>
public sealed class SpriteResolver : Component
{
    private string _category = "";
    private string _label = "";

    public string Category
    {
        get => _category;
        set => SetCategoryAndLabel(value, _label);
    }

    public string Label
    {
        get => _label;
        set => SetCategoryAndLabel(_category, value);
    }

    public string GetCategory() => _category;

    public string GetLabel() => _label;

    public void SetLabel(string label) => SetCategoryAndLabel(_category, label);

    /// <summary>Switches to a label; false (and nothing changes) when the library has no such label.</summary>
    public bool SetCategoryAndLabel(string category, string label)
    {
        ArgumentNullException.ThrowIfNull(category);
        ArgumentNullException.ThrowIfNull(label);
        var library = GameObject.GetComponentInParent<SpriteLibrary>();
        if (library != null && label.Length > 0 && !library.HasLabel(category, label))
        {
            Runtime.Logger.Warning($"SpriteResolver on '{Name}': no label '{label}' in category '{category}'");
            return false;
        }

        _category = category;
        _label = label;
        Apply();
        return true;
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (_label.Length == 0)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(child.GameObject.Name == _label);
        }
    }
}
