using Brannok.Economy.UI;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Economy;

/// <summary>
/// The coin balance: persisted under "softCurrencyCount", mirrored to the backend and reported to
/// analytics after every change, and announced on the bus. No bound is enforced here: spending
/// callers check <see cref="IsEnough"/> first.
/// </summary>
public sealed class Currency : MonoSingleton<Currency>
{
    public const int MoneyCheatBalance = 999999;

    private int _count;

    public int Count => _count;

    public void Set(int value)
    {
        _count = value;
        MainMessageBus.OnCurrencyCountChanged.Send(value);
        Apply();
    }

    public void Add(int value, string location)
    {
        AnalyticCore.Instance?.CastCurrencyIncreased(location, value);
        _count += value;
        MainMessageBus.OnCurrencyCountChanged.Send(_count);
        Apply();
    }

    public void Remove(int value, string location)
    {
        AnalyticCore.Instance?.CastCurrencyDecreased(location, value);
        _count -= value;
        MainMessageBus.OnCurrencyCountChanged.Send(_count);
        Apply();
    }

    /// <summary>Adds like <see cref="Add"/> but does not announce it: the counter keeps the old balance until the next announcement.</summary>
    public void AddGhostly(int value, string location)
    {
        AnalyticCore.Instance?.CastCurrencyIncreased(location, value);
        _count += value;
        Apply();
    }

    public bool IsEnough(int value) => _count >= value;

    /// <summary>Announces the current balance again without changing it.</summary>
    public void UpdateUi() => MainMessageBus.OnCurrencyCountChanged.Send(_count);

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        if (!PopupManager.For(Runtime).IsRegistered(NoMoneyPopup.PopupName))
        {
            PopupManager.For(Runtime).Register(NoMoneyPopup.PopupName, NoMoneyPopupView.Create);
        }

        var stored = PrefsStore.Instance?.GetInt(PrefsKeys.SoftCurrencyCount, 0) ?? 0;
        Set(TestLogic.Instance is { MoneyCheat: true } ? MoneyCheatBalance : stored);
    }

    private void Apply()
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.SoftCurrencyCount, _count);
        FindObjectOfType<Network>()?.PushData(PrefsKeys.SoftCurrencyCount, _count);
        AnalyticCore.Instance?.SetUserProperty("coins", _count);
    }
}
