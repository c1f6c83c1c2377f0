/*
 * Names the entries of the stored state. Network also sends some of these strings as backend
 * attribute names, so changing one loses the saved value and can break the match with the server.
 */
namespace Brannok.PlayerData;

/// <summary>The keys of the game's stored state (each stored with the profile prefix).</summary>
public static class PrefsKeys
{
    public const string LastOpenedLevel = "lastOpenedLevel";
    public const string CurrentLevel = "currentLevel";
    public const string SoftCurrencyCount = "softCurrencyCount";
    public const string CompletedLevelsForPrize = "completedLevelsForPrize";
    public const string RewardedID = "rewardedID";
    public const string BoughtItems = "boughtItems";
    public const string EquipedItems = "equipedItems";
    public const string UsedAdVariants = "usedAdVariants";
    /// <summary>
    /// Network compares it with the id seen at the previous update to notice an account switch.
    /// </summary>
    public const string Id = "id";
    public const string FbId = "fbId";
    /// <summary>
    /// Counts from 1: 90000 s after registration gives 90000 / 86400 + 1 = 2.
    /// </summary>
    public const string Day = "day";
    public const string InstallDate = "installDate";
    /// <summary>
    /// 1 while a progress choice is open, 0 once answered.
    /// </summary>
    public const string DataResolve = "dataResolve";
    public const string ResolveLevel = "resolveLevel";
    public const string ResolveEquipedItems = "resolveEquipedItems";
    public const string AppStarted = "appStarted";
    public const string Policy = "policy";
    public const string Rate = "rate";
    public const string Tutor = "tutor";
    public const string Vibration = "vibration";
    public const string Sound = "sound";
    public const string Music = "music";
    public const string Notif = "Notif";
    public const string LocalImagesVersion = "localImagesVersion";
    public const string LocalImagesCount = "localImagesCount";
}
