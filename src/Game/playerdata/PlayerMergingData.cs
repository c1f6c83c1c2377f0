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
}
