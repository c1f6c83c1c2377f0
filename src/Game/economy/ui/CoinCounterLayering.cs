using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Economy.UI;

/// <summary>
/// Keeps the coin counter under the popups (modal notices, the loading curtain), except while the topmost
/// popup is a <see cref="CoinCounterHost"/>: then the counter is drawn over it, so the balance rolls in view.
/// </summary>
public sealed class CoinCounterLayering : Component
{
    /// <summary>Below every popup: the manager numbers popups from 1 up.</summary>
    public const int UnderPopups = 0;

    public const int OverPopups = int.MaxValue;

    private PopupManager? _popups;

    protected override void OnEnable()
    {
        _popups = PopupManager.For(Runtime);
        _popups.PopupShown += OnPopupsChanged;
        _popups.PopupHidden += OnPopupsChanged;
        Restack();
    }

    protected override void OnDisable()
    {
        if (_popups is null)
        {
            return;
        }

        _popups.PopupShown -= OnPopupsChanged;
        _popups.PopupHidden -= OnPopupsChanged;
    }

    private void OnPopupsChanged(UIPopup popup) => Restack();

    private void Restack()
    {
        if (GetComponent<Canvas>() is not { } canvas || _popups is null)
        {
            return;
        }

        var top = _popups.VisiblePopups.LastOrDefault(p => p.IsVisible);
        canvas.Order = top?.GetComponent<CoinCounterHost>() is null ? UnderPopups : OverPopups;
    }
}
