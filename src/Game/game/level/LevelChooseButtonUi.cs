using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.LevelContract;

namespace Brannok.Game.Level;

/// <summary>
/// One choice button: the action's picture on a card, the tick or cross shown after the choice, and the
/// advert badge of an action still locked behind a rewarded advert. What a press does depends on the
/// type the current stage gave the button.
/// </summary>
public sealed class LevelChooseButtonUi : Component
{
    public const string EVENT_CORRECT = LevelEvents.ON_BTN_CORRECT;
    public const string EVENT_WRONG = LevelEvents.ON_BTN_FAIL;
    public const string EVENT_AD_VARIANT = LevelEvents.ON_BTN_AD_VARIANT;
    public const string AD_LOCATION = "SubLevelAction";

    public static readonly Color GOOD_TINT = new(0f, 1f, 0f, 1f);
    public static readonly Color BAD_TINT = new(1f, 0f, 0f, 1f);

    /// <summary>The action's picture.</summary>
    public UIImage? Image { get; set; }

    public UIImage? Background { get; set; }

    public Button? Button { get; set; }

    /// <summary>The tick or cross shown after the choice.</summary>
    public UIImage? ResultImage { get; set; }

    /// <summary>The advert badge.</summary>
    public GameObject? AdIcon { get; set; }

    public Color ClickedColor { get; set; } = Color.FromHex("#FFE08A");

    public Color DefaultColor { get; set; } = Color.White;

    public ImageSource? GoodResult { get; set; }

    public ImageSource? BadResult { get; set; }

    public ChooseType _chooseType { get; private set; }

    /// <summary>An advert choice not unlocked yet: it can be taken only while a rewarded advert is ready.</summary>
    public bool NeedsAdvert { get; private set; }

    public void SetChooseType(ChooseType chooseType)
    {
        _chooseType = chooseType;
        NeedsAdvert = false;
        SetDefaultState();
        if (Button == null)
        {
            return;
        }

        Button.OnPointerDown.RemoveAllListeners();
        switch (chooseType)
        {
            case ChooseType.CORRECT:
                Button.OnPointerDown.AddListener(() => GameEventMessage.Send(EVENT_CORRECT));
                SetResultPicture(GoodResult, GOOD_TINT);
                break;
            case ChooseType.WRONG:
                Button.OnPointerDown.AddListener(() => GameEventMessage.Send(EVENT_WRONG));
                SetResultPicture(BadResult, BAD_TINT);
                break;
            case ChooseType.AD:
                var unlocked = LevelController.AdUsedVariants.Contains(LevelController.CurrentAdVariantKey());
                if (unlocked)
                {
                    Button.OnPointerDown.AddListener(() => GameEventMessage.Send(EVENT_AD_VARIANT));
                }
                else
                {
                    Button.OnPointerDown.AddListener(() => OnAdVariantClick(this));
                }

                NeedsAdvert = !unlocked;
                AdIcon?.SetActive(!unlocked);
                SetResultPicture(GoodResult, GOOD_TINT);
                break;
        }
    }

    public void OnChooseClicked(ChooseType type)
    {
        if (type == _chooseType)
        {
            SetClickedState();
        }
    }

    public void OnChooseEventEnd(ChooseType type)
    {
        if (type == _chooseType)
        {
            SetResutState();
        }
    }

    public void SetClickedState()
    {
        if (Background != null)
        {
            Background.Color = ClickedColor;
        }
    }

    public void SetDefaultState()
    {
        ResultImage?.GameObject.SetActive(false);
        if (Background != null)
        {
            Background.Color = DefaultColor;
        }
    }

    public void SetResutState() => ResultImage?.GameObject.SetActive(true);

    /// <summary>Asks for the rewarded advert that unlocks this action.</summary>
    public void OnAdVariantClick(object sender) => LevelAdverts.ShowRewarded(OnAdCompeted, AD_LOCATION);

    public void OnAdCompeted(bool success)
    {
        if (!success)
        {
            return;
        }

        MainMessageBus.OnAdVariantUsed.Send();
        GameEventMessage.Send(EVENT_AD_VARIANT);
    }

    private void SetResultPicture(ImageSource? picture, Color tint)
    {
        if (ResultImage == null)
        {
            return;
        }

        ResultImage.Image = picture;
        ResultImage.Color = tint;
    }
}
