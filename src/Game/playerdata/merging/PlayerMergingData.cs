namespace Brannok.PlayerData;

/// <summary>The snapshot of the server copy of the player's data that is sent for merging.</summary>
public sealed class PlayerMergingData
{
    public int LastOpenedLevel { get; set; } = 1;

    public int SoftCurrencyCount { get; set; }

    public int CompletedLevelsForPrize { get; set; }

    public int rewardedID { get; set; }

    /// <summary>Equipped item ids.</summary>
    public List<int> usingItems { get; set; } = [];

    /// <summary>Owned item ids.</summary>
    public List<int> items { get; set; } = [];

    /// <summary>A snapshot of the record; the two lists are the record's own.</summary>
    public static PlayerMergingData From(UserData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new PlayerMergingData
        {
            LastOpenedLevel = data.LastOpenedLevel,
            SoftCurrencyCount = data.SoftCurrencyCount,
            CompletedLevelsForPrize = data.CompletedLevelsForPrize,
            rewardedID = data.rewardedID,
            usingItems = data.usingItems,
            items = data.items,
        };
    }

    /// <summary>Both lists hold something: a server copy that was ever written.</summary>
    public bool IsCorrectData() => usingItems.Count > 0 && items.Count > 0;

    /// <summary>The snapshot's numbers equal the local store's (the item lists are not compared).</summary>
    public bool IsActualData(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return LastOpenedLevel == prefs.GetInt(PrefsKeys.LastOpenedLevel, 1)
            && CompletedLevelsForPrize == prefs.GetInt(PrefsKeys.CompletedLevelsForPrize, 1)
            && SoftCurrencyCount == prefs.GetInt(PrefsKeys.SoftCurrencyCount, 0)
            && rewardedID == prefs.GetInt(PrefsKeys.RewardedID, 1)
            && IsCorrectData();
    }
}
