/*
 * Builds a two-step sign-in dialog in code and turns what the player does in it into one callback.
 * Register hands the Create factory to the popup manager; Ask shows the popup and passes the
 * callback to Begin, which resets the dialog to its name step. Next moves on to the consent step,
 * and Allow, Cancel and the popup's hidden action all end in Close. Close delivers either a
 * trimmed, non-empty name or null, and the pending callback in _answer decides whether there is
 * still anything to deliver.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Services.Facebook;

/// <summary>
/// The social network's sign-in: "PopupSocialSignIn" first asks for a display name, then shows what the
/// game will receive and asks for consent. The answer is the name agreed to, or none when the player
/// cancels or closes it at either step.
/// </summary>
public sealed class SignInPopup : Component
{
    public const string POPUP_NAME = "PopupSocialSignIn";
    public const string NEXT_BUTTON = "NextButton";
    public const string ALLOW_BUTTON = "AllowButton";
    public const string CANCEL_BUTTON = "CancelButton";

    private static readonly Vector2 PanelSize = new(900f, 900f);

    /// <summary>
    /// Non-null only while a question is open: Begin sets it and Close clears it, so a later Close
    /// does nothing.
    /// </summary>
    private Action<string?>? _answer;

    public TextField? _nameField { get; set; }

    public GameObject? _nameStep { get; set; }

    public GameObject? _consentStep { get; set; }

    public UIText? _consentName { get; set; }

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_NAME, Create);
    }

    /// <summary>Shows the popup and gives the player's answer to <paramref name="answer"/> once.</summary>
    public static void Ask(EngineRuntime runtime, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var popup = PopupManager.For(runtime).Show(POPUP_NAME);
        if (popup?.GetComponent<SignInPopup>() is not { } dialog)
        {
            // With no dialog to ask through, the caller still gets an answer; FacebookSdk would
            // otherwise keep its login marked as in progress and refuse later ones.
            answer(null);
            return;
        }

        dialog.Begin(answer);
    }

    public void Begin(Action<string?> answer)
    {
        _answer = answer;
        _nameField?.SetValue("");
        ShowStep(consent: false);
    }

    /// <summary>The name step's "next": an empty name stays on the step.</summary>
    public void Next()
    {
        var name = _nameField?.Value.Trim() ?? "";
        if (name.Length == 0)
        {
            return;
        }

        if (_consentName != null)
        {
            PopupKit.Localise(_consentName, "SIGNIN_CONSENT_AS", name);
        }

        ShowStep(consent: true);
    }

    /// <summary>
    /// Reads the field again instead of keeping the name Next checked; a name that is blank by now
    /// reaches the caller as null, like a cancel.
    /// </summary>
    public void Allow() => Close(_nameField?.Value.Trim());

    public void Cancel() => Close(null);

    private void ShowStep(bool consent)
    {
        _nameStep?.SetActive(!consent);
        _consentStep?.SetActive(consent);
    }

    private void Close(string? name)
    {
        if (_answer == null)
        {
            return;
        }

        var answer = _answer;
        // Cleared before Hide, because hiding can run OnHiddenAction, which calls Close(null).
        // That nested call must find nothing pending, or null would be delivered ahead of the
        // agreed name.
        _answer = null;
        GetComponent<UIPopup>()?.Hide();
        answer?.Invoke(string.IsNullOrEmpty(name) ? null : name);
    }

    private static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, PanelSize, "SIGNIN_TITLE");
        var dialog = popup.GameObject.AddComponent<SignInPopup>();
        // Covers a popup hidden by other means than its buttons: a question still open then counts
        // as cancelled.
        popup.OnHiddenAction = () => dialog.Close(null);

        var nameStep = UIFactory.CreateElement(panel, "NameStep");
        nameStep.Stretch();
        PopupKit.Text(nameStep.Transform, "Prompt", "SIGNIN_NAME_PROMPT", 52f, new Vector2(0f, 180f), new Vector2(760f, 120f));
        var box = UIFactory.CreatePanel(nameStep.Transform, "NameBox", Color.FromHex("#F1ECFB"), 30f);
        box.RectTransform.Place(new Vector2(0.5f), new Vector2(700f, 120f), new Vector2(0f, 30f));
        var label = UIFactory.CreateText(box.Transform, "Text", "", 56f, bold: true);
        label.WordWrap = false;
        label.RectTransform.Stretch(left: 30f, right: 30f);
        var field = box.GameObject.AddComponent<TextField>();
        field.Label = label;
        field.Submitted = _ => dialog.Next();
        PopupKit.Button(nameStep.Transform, NEXT_BUTTON, "SIGNIN_NEXT", ButtonStyle.Green, new Vector2(0f, -160f), new Vector2(480f, 140f)).OnClick.AddListener(dialog.Next);

        var consentStep = UIFactory.CreateElement(panel, "ConsentStep");
        consentStep.Stretch();
        // The name is blank here; Next fills it in before this step is shown.
        var consentName = PopupKit.Text(consentStep.Transform, "SignedAs", "SIGNIN_CONSENT_AS", 50f, new Vector2(0f, 230f), new Vector2(780f, 90f), bold: true, x: "");
        PopupKit.Text(consentStep.Transform, "Consent", "SIGNIN_CONSENT", 44f, new Vector2(0f, 60f), new Vector2(780f, 230f));
        PopupKit.Button(consentStep.Transform, ALLOW_BUTTON, "SIGNIN_ALLOW", ButtonStyle.Blue, new Vector2(0f, -160f), new Vector2(480f, 140f)).OnClick.AddListener(dialog.Allow);

        // Parented to the panel, not to a step, so ShowStep leaves it in place through both.
        PopupKit.Button(panel, CANCEL_BUTTON, "SIGNIN_CANCEL", ButtonStyle.Orange, new Vector2(0f, -330f), new Vector2(420f, 120f)).OnClick.AddListener(dialog.Cancel);
        dialog._nameField = field;
        dialog._nameStep = nameStep.GameObject;
        dialog._consentStep = consentStep.GameObject;
        dialog._consentName = consentName;
        return popup;
    }
}
