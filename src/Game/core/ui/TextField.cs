using Brannok.Engine;
using Brannok.Engine.Input;
using Brannok.Engine.UI;

namespace Brannok.Core.UI;

/// <summary>
/// A one-line text entry: while active it takes what the keyboard typed, shows it in its label with a
/// caret, erases with backspace and submits with enter. Control characters are never taken.
/// </summary>
public sealed class TextField : Component
{
    public const char CARET = '|';

    public UIText? Label { get; set; }

    public int MaxLength { get; set; } = 40;

    public string Value { get; private set; } = "";

    /// <summary>Runs with the value when enter is pressed.</summary>
    public Action<string>? Submitted { get; set; }

    public void SetValue(string value)
    {
        Value = Clean(value ?? "");
        Show();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        var typed = TextInput.For(Runtime).Typed;
        if (typed.Length == 0)
        {
            return;
        }

        foreach (var key in typed)
        {
            switch (key)
            {
                case TextInput.BACKSPACE:
                    Value = Value.Length > 0 ? Value[..^1] : Value;
                    break;
                case TextInput.ENTER:
                    Submitted?.Invoke(Value);
                    break;
                default:
                    Value = Clean(Value + key);
                    break;
            }
        }

        Show();
    }

    private string Clean(string text)
    {
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }

    private void Show()
    {
        if (Label != null)
        {
            Label.Text = Value + CARET;
        }
    }
}
