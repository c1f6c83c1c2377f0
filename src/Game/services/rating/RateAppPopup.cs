/*
 * Builds and runs the rating dialog as two steps laid over the same panel, the question and the
 * thank-you, of which one is active at a time. Show registers a builder holding this call's texts,
 * shows the popup and then hands the dialog its callback. Each answer button leads to Answer,
 * which reports the choice and either switches to the thank-you or hides the popup. The pending
 * callback in _answer doubles as the "not answered yet" mark, which the hide handler reads to
 * report a postponed answer.
 */
using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Services.Rating;

/// <summary>
/// The rating dialog "PopupRateApp": the question with rate, feedback, later and no-thanks answers. An
/// answer is given as soon as it is pressed; rate and feedback then show their thank-you (feedback with the
/// support address when no mail program opened) until closed. Closing it unanswered counts as later.
/// </summary>
public sealed class RateAppPopup : Component
{
    public const string POPUP_NAME = "PopupRateApp";
    public const string RATE_BUTTON = "RateButton";
    public const string FEEDBACK_BUTTON = "FeedbackButton";
    public const string POSTPONE_BUTTON = "PostponeButton";
    public const string REFUSE_BUTTON = "RefuseButton";
    public const string CLOSE_BUTTON = "CancelButton";

    private static readonly Vector2 PanelSize = new(1000f, 1080f);

    /// <summary>
    /// The callback still owed an answer; null before Show sets it and again once an answer has
    /// been given.
    /// </summary>
    private Action<StoreReviewAnswer>? _answer;

    public GameObject? _questionStep { get; set; }

    public GameObject? _thanksStep { get; set; }

    public UIText? _thanksText { get; set; }

    public UIText? _addressText { get; set; }

    /// <summary>
    /// Set by Create before any button exists, so Answer can rely on it being there.
    /// </summary>
    public RateDialogTexts? Texts { get; private set; }

    public static void Show(EngineRuntime runtime, RateDialogTexts texts, Action<StoreReviewAnswer> answer)
    {
        var popups = PopupManager.For(runtime);
        // The texts are this show's: the popup is built afresh each time.
        popups.Register(POPUP_NAME, parent => Create(parent, texts));
        // The callback is kept only if a popup carrying this component was shown; otherwise
        // nothing is reported to the caller.
        if (popups.Show(POPUP_NAME)?.GetComponent<RateAppPopup>() is { } dialog)
        {
            dialog._answer = answer;
        }
    }

    public void Answer(StoreReviewAnswer answer)
    {
        // Cleared before the call, so neither a second answer nor the hide handler can report
        // again. Pressing postpone, for instance, hides the popup, and the handler then finds null
        // and stays quiet.
        var callback = _answer;
        _answer = null;
        callback?.Invoke(answer);
        switch (answer)
        {
            case StoreReviewAnswer.Rate:
                ShowThanks(Texts!.HighRatingMessage, "");
                break;
            case StoreReviewAnswer.Feedback:
                var review = StoreReview.For(Runtime);
                // Sending is tried first; an empty address means a mail program took it. Otherwise
                // the thank-you shows the support address without its subject and body. With no
                // support address set, both routes give an empty string and the address line stays
                // hidden.
                ShowThanks(Texts!.LowRatingMessage, review.SendFeedback() ? "" : review.SupportAddress);
                break;
            default:
                // Postpone and refuse have no thank-you, so the popup goes at once.
                GetComponent<UIPopup>()?.Hide();
                break;
        }
    }

    private void ShowThanks(string message, string address)
    {
        _questionStep?.SetActive(false);
        _thanksStep?.SetActive(true);
        if (_thanksText != null)
        {
            _thanksText.Text = message;
        }

        if (_addressText != null)
        {
            // The address line is switched both ways, and its text is filled in only when there is
            // an address to put into the localised sentence.
            _addressText.GameObject.SetActive(address.Length > 0);
            if (address.Length > 0)
            {
                PopupKit.Localise(_addressText, "RATE_APP_EMAIL_SHOWN", address);
            }
        }
    }

    private static UIPopup Create(Transform parent, RateDialogTexts texts)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, PanelSize, "");
        // The texts and the answer belong to one showing, so the popup is not kept for the next
        // one.
        popup.DestroyOnHidden = true;
        var title = panel.GameObject.FindChild("Ribbon/Title")!.GetComponent<UIText>()!;
        title.Text = texts.Title;
        // The question as title runs longer than the popups' one-word titles.
        title.FontSize = 60f;
        var dialog = popup.GameObject.AddComponent<RateAppPopup>();
        dialog.Texts = texts;
        // Runs for every way of hiding, the thank-you's close button included; only a callback
        // still pending means that the player left without answering.
        popup.OnHiddenAction = () =>
        {
            if (dialog._answer != null)
            {
                dialog.Answer(StoreReviewAnswer.Postpone);
            }
        };

        // Both steps stretch over the whole panel, so their children's positions are measured from
        // the same centre.
        var question = UIFactory.CreateElement(panel, "Question");
        question.Stretch();
        Message(question.Transform, texts.Message, 250f);
        // The answers stand 150 apart (40, -110, -260, -410) and are 130 high, which leaves 20
        // between neighbours.
        AnswerButton(question.Transform, RATE_BUTTON, texts.RateButtonText, ButtonStyle.Green, 40f, dialog, StoreReviewAnswer.Rate);
        AnswerButton(question.Transform, FEEDBACK_BUTTON, texts.FeedbackButtonText, ButtonStyle.Blue, -110f, dialog, StoreReviewAnswer.Feedback);
        AnswerButton(question.Transform, POSTPONE_BUTTON, texts.PostponeButtonText, ButtonStyle.Orange, -260f, dialog, StoreReviewAnswer.Postpone);
        AnswerButton(question.Transform, REFUSE_BUTTON, texts.RefuseButtonText, ButtonStyle.White, -410f, dialog, StoreReviewAnswer.Refuse);

        var thanks = UIFactory.CreateElement(panel, "Thanks");
        thanks.Stretch();
        // Empty for now: the message depends on the answer and is set by ShowThanks.
        dialog._thanksText = Message(thanks.Transform, "", 180f);
        var address = UIFactory.CreateText(thanks.Transform, "Address", "", 44f, Color.FromHex("#2F8FEA"), bold: true);
        address.RectTransform.Place(new Vector2(0.5f), new Vector2(800f, 120f), new Vector2(0f, -60f));
        dialog._addressText = address;
        var close = UIFactory.CreateButton(thanks.Transform, CLOSE_BUTTON, texts.CancelButtonText, ButtonStyle.Green);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(480f, 140f), new Vector2(0f, -330f));
        // Only hides: the thank-you is reached through Answer, so the callback has already had its
        // answer.
        close.OnClick.AddListener(() => popup.Hide());
        // The dialog opens on the question; ShowThanks later swaps the two steps.
        thanks.GameObject.SetActive(false);

        dialog._questionStep = question.GameObject;
        dialog._thanksStep = thanks.GameObject;
        return popup;
    }

    private static UIText Message(Transform parent, string text, float y)
    {
        var message = UIFactory.CreateText(parent, "Message", text, 48f);
        message.RectTransform.Place(new Vector2(0.5f), new Vector2(780f, 260f), new Vector2(0f, y));
        return message;
    }

    /// <summary>
    /// The answer is captured per button, so every press goes through the one Answer method.
    /// </summary>
    private static void AnswerButton(Transform parent, string name, string label, ButtonStyle style, float y, RateAppPopup dialog, StoreReviewAnswer answer)
    {
        var button = UIFactory.CreateButton(parent, name, label, style);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(640f, 130f), new Vector2(0f, y));
        button.OnClick.AddListener(() => dialog.Answer(answer));
    }
}
