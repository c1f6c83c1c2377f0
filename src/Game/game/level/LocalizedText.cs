using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Level;

/// <summary>Shows the text of a localisation key in the <see cref="TextRenderer"/> of its object.</summary>
public sealed class LocalizedText : Component
{
    private TextRenderer? _renderer;

    public string Key { get; set; } = "";

    /// <summary>Writes the key's current text into the renderer (the key itself when no text is known).</summary>
    public void Refresh()
    {
        _renderer ??= GetComponent<TextRenderer>();
        if (_renderer != null)
        {
            _renderer.Text = Key.Length == 0 ? "" : LevelStrings.Lookup(Key) ?? Key;
        }
    }

    protected override void Start() => Refresh();
}
