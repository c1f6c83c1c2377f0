/*
 * Keeps the language buttons it is given and relabels them all whenever it is enabled or a choice
 * is made, so the mark follows the loader's current locale rather than a copy kept here.
 */
using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Options;

/// <summary>The language chooser: the language shown is marked; choosing one shows the game in it at once, remembers it and closes.</summary>
public sealed class LanguagePopup : Component
{
    private readonly List<(string Code, Button Button)> _choices = [];

    public IReadOnlyList<(string Code, Button Button)> Choices => _choices;

    public void Add(string code, Button button)
    {
        _choices.Add((code, button));
        button.OnClick.AddListener(() => Choose(code));
    }

    protected override void OnEnable() => MarkCurrent();

    private void Choose(string code)
    {
        // The language is set before the marking, which reads the locale back from the loader.
        StringsLoader.Instance?.SetLanguage(code);
        MarkCurrent();
        GetComponent<UIPopup>()?.Hide();
    }

    private void MarkCurrent()
    {
        // Without a loader, English gets the mark.
        var current = StringsLoader.Instance?.Locale ?? StringsLoader.English;
        foreach (var (code, button) in _choices)
        {
            var label = PopupKit.Label(button);
            label.Text = (code == current ? "\u2022 " : "") + StringsLoader.NativeName(code) + (code == current ? " \u2022" : "");
        }
    }
}
