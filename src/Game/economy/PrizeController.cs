using System.Collections;
using Brannok.Core.UI;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Economy;

/// <summary>
/// The prize streak: first-time wins counted towards a prize every third level, and the prize itself, the
/// next catalogue prize item (by rank) that the player does not own yet.
/// </summary>
public sealed class PrizeController : MonoSingleton<PrizeController>
{
    public const int CountForPrize = 3;

    private int _rewardedID = 1;
    private List<MarketItem> rewardableList = [];

    public int CompletedLevelsForPrize { get; private set; }

    /// <summary>Prize items of a lower rank than this are no longer offered.</summary>
    public int RewardedId => _rewardedID;

    public void AddLevelToComplete() => SetCount(CompletedLevelsForPrize + 1);

    public void ResetStreak() => SetCount(0);

    /// <summary>The streak as a share of a prize: 0, 1/3, 2/3, 1, and above 1 when no prize is left.</summary>
    public float GetPrizeProgress() => CompletedLevelsForPrize / (float)CountForPrize;

    /// <summary>Id of the next prize item, 0 when none is left. Owned prizes move the cursor past their rank.</summary>
    public int GetPrizeInd()
    {
        var owned = VisualItems.Instance;
        foreach (var item in rewardableList)
        {
            if (item.rewardID < _rewardedID)
            {
                continue;
            }

            if (owned.IsItemBought(item.id))
            {
                _rewardedID++;
                continue;
            }

            return item.id;
        }

        return 0;
    }

    public bool PrizeIsReady() => CompletedLevelsForPrize == CountForPrize && GetPrizeInd() != 0;

    protected override void Awake()
    {
        base.Awake();
        PopupKit.RegisterOnce(Runtime, ReceivePrizePopup.PopupName, ReceivePrizePopupView.Create);
    }

    protected override void OnEnable() => MainMessageBus.OnDataMerge.Receive += OnDataMerge;

    protected override void OnDisable() => MainMessageBus.OnDataMerge.Receive -= OnDataMerge;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var prefs = PrefsStore.Instance;
        CompletedLevelsForPrize = prefs?.GetInt(PrefsKeys.CompletedLevelsForPrize, 0) ?? 0;
        _rewardedID = prefs?.GetInt(PrefsKeys.RewardedID, 1) ?? 1;
        StartRoutine(FillWhenCatalogueIsIn());
    }

    private IEnumerator FillWhenCatalogueIsIn()
    {
        var market = Market.Instance;
        yield return market.WaitUntilLoaded();

        // A stable sort: prizes of equal rank keep their catalogue order.
        rewardableList = [.. market.GetRewardableItems().OrderBy(i => i.rewardID)];
    }

    private void OnDataMerge(PlayerMergingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CompletedLevelsForPrize = Math.Max(CompletedLevelsForPrize, data.CompletedLevelsForPrize);
    }

    private void SetCount(int count)
    {
        CompletedLevelsForPrize = count;
        PrefsStore.Instance?.SetInt(PrefsKeys.CompletedLevelsForPrize, count);
        FindObjectOfType<Network>()?.PushData(PrefsKeys.CompletedLevelsForPrize, count);
    }
}
