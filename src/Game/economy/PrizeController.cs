using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Economy;

/// <summary>
/// The prize streak: first-time wins counted towards a prize every third level. Until the catalogue's
/// prize items are read there is no prize to offer, so a prize is never ready.
/// </summary>
public sealed class PrizeController : MonoSingleton<PrizeController>
{
    public const int CountForPrize = 3;

    public int CompletedLevelsForPrize { get; private set; }

    public void AddLevelToComplete() => SetCount(CompletedLevelsForPrize + 1);

    public void ResetStreak() => SetCount(0);

    /// <summary>The streak as a share of a prize: 0, 1/3, 2/3, 1, and above 1 when no prize is left.</summary>
    public float GetPrizeProgress() => CompletedLevelsForPrize / (float)CountForPrize;

    /// <summary>Id of the next prize item, 0 when none is left.</summary>
    public int GetPrizeInd() => 0;

    public bool PrizeIsReady() => CompletedLevelsForPrize == CountForPrize && GetPrizeInd() != 0;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        CompletedLevelsForPrize = PrefsStore.Instance?.GetInt(PrefsKeys.CompletedLevelsForPrize, 0) ?? 0;
    }

    private void SetCount(int count)
    {
        CompletedLevelsForPrize = count;
        PrefsStore.Instance?.SetInt(PrefsKeys.CompletedLevelsForPrize, count);
        FindObjectOfType<Network>()?.PushData(PrefsKeys.CompletedLevelsForPrize, count);
    }
}
