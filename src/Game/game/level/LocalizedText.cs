using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Level;

/// <summary>
/// Shows the text of a localisation key in the <see cref="TextRenderer"/> of its object: the strings file's
/// text, else the English text the level brought, else the key. Follows changes of language.
/// </summary>
public sealed class LocalizedText : Component
{
    private TextRenderer? _renderer;

    public string Key { get; set; } = "";

    /// <summary>Writes the key's current text into the renderer.</summary>
    public void Refresh()
    {
        _renderer ??= GetComponent<TextRenderer>();
        if (_renderer != null)
        {
            _renderer.Text = Key.Length == 0 ? "" : LocaleManager.Lookup(Key) ?? LevelStrings.Lookup(Key) ?? Key;
        }
    }

    protected override void OnEnable() => LocaleManager.StringsReplaced += Refresh;

    protected override void OnDisable() => LocaleManager.StringsReplaced -= Refresh;

    protected override void Start() => Refresh();
}
