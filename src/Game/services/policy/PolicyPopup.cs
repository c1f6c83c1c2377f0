using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Links;

namespace Brannok.Services.Policy;

/// <summary>
/// The privacy-policy prompt "PopupPolicy": the game waits (time scale 0) while it is up; its link opens
/// the terms page, and accepting stores "policy" = 1 for good. The game resumes once it has finished hiding.
/// </summary>
public sealed class PolicyPopup : Component
{
    public const string POPUP_NAME = "PopupPolicy";
    public const string TERMS_PATH = "/terms";

    public Button? uiButton { get; set; }

    public Button? acceptButton { get; set; }

    /// <summary>Shows the page's address where no browser could be opened.</summary>
    public UIText? _addressText { get; set; }

    /// <summary>The terms page of the backend serving content at <paramref name="contentBaseUrl"/>; empty without one.</summary>
    public static string TermsUrl(string contentBaseUrl)
        => ContentServer.OnSameServer(contentBaseUrl, TERMS_PATH);

    protected override void Start()
    {
        AnalyticCore.Instance?.CastPolicyShown();
        Time.TimeScale = 0f;
        uiButton?.OnClick.AddListener(OpenTerms);
        acceptButton?.OnClick.AddListener(Accept);
        if (GetComponent<UIPopup>() is { } popup)
        {
            popup.OnHideFinished.AddListener(() => Time.TimeScale = 1f);
        }
    }

    private void OpenTerms()
    {
        var url = TermsUrl(ContentServer.BaseUrl);
        if (url.Length > 0 && ExternalLinks.For(Runtime).Open(url))
        {
            return;
        }

        if (_addressText != null)
        {
            _addressText.Text = url.Length > 0 ? url : TERMS_PATH;
            _addressText.GameObject.SetActive(true);
        }
    }

    private void Accept()
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.Policy, 1);
        GetComponent<UIPopup>()?.Hide();
    }
}
