using Brannok.Engine;

namespace Brannok.Game.Level;

/// <summary>
/// A speech bubble: "ChangeDialog_a_b_id" events addressed to its <see cref="_id"/> switch its text to the
/// key "CHARACTER_PHRASE_" + a + "_" + b.
/// </summary>
public sealed class PhraseController : Component
{
    public int _id;

    private LocalizedText? _text;

    public void OnGameEvent(string eventName)
    {
        if (!eventName.Contains("ChangeDialog", StringComparison.Ordinal))
        {
            return;
        }

        var numbers = EventNumbers.Extract(eventName);
        if (numbers.Count < 3)
        {
            return;
        }

        _text ??= GetComponent<LocalizedText>();
        if (_text == null)
        {
            return;
        }

        if (numbers[2] == _id)
        {
            _text.Key = "CHARACTER_PHRASE_" + numbers[0] + "_" + numbers[1];
        }

        _text.Refresh();
    }

    protected override void Awake() => GameEventBinding.Listen(this, OnGameEvent);

    protected override void Start() => _text = GetComponent<LocalizedText>();
}
