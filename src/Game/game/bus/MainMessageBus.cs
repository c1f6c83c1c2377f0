/*
 * Lets the game's components signal one another through static properties, so that sender and
 * handler need no reference to each other. Each property looks up the current engine runtime's
 * record and returns the message object held there; handlers attach through its Receive event and
 * senders call Send. A send runs the handlers synchronously in the order they were added, so the
 * order in which components subscribe can matter: BundleHolder's handler of OnLevelSelected relies
 * on the game state's having run before it. A handler that throws keeps the later ones from
 * running.
 */
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Game.Level;
using Brannok.PlayerData;

namespace Brannok.Game.Bus;

/// <summary>
/// The game's named messages. Components add their handlers when enabled and remove them when disabled;
/// anyone may send. The record is one per engine runtime (see <see cref="RuntimeLocal{T}"/>), made on
/// first touch and never replaced.
/// </summary>
public static class MainMessageBus
{
    /// <summary>
    /// The field is shared by the whole process but the records are not: a handler added under one
    /// runtime is not reached by a send made under another.
    /// </summary>
    private static readonly RuntimeLocal<Record> s_records = new(static _ => new Record());

    /// <summary>
    /// Looked up again on each access, because the answer depends on the runtime. A handler must be
    /// removed under the runtime it was added in, or the removal searches another record's list and
    /// the handler stays subscribed.
    /// </summary>
    private static Record Messages => s_records.Value;

    public static Message OnStartSceneEnd => Messages.OnStartSceneEnd;

    public static Message OnNextLevelClick => Messages.OnNextLevelClick;

    public static Message OnLevelStarted => Messages.OnLevelStarted;

    /// <summary>Argument: fromEndOfLevel, true from the win popup, false from the fail popup or its count-down.</summary>
    public static Message<bool> OnRestartLevelClick => Messages.OnRestartLevelClick;

    public static Message<LevelEndState> OnLevelUnloaded => Messages.OnLevelUnloaded;

    public static Message OnCorectBtClick => Messages.OnCorectBtClick;

    public static Message OnWrongBtClick => Messages.OnWrongBtClick;

    public static Message OnAdBtClick => Messages.OnAdBtClick;

    /// <summary>Argument: the last choice was correct.</summary>
    public static Message<bool> OnLevelEventEnd => Messages.OnLevelEventEnd;

    public static Message OnButtonsShow => Messages.OnButtonsShow;

    /// <summary>
    /// BundleHolder reads the current level only when its handler runs: if that is 7, it loads 7
    /// when missing, then tries 8 to 11 at three-second steps.
    /// </summary>
    public static Message OnLevelCompleted => Messages.OnLevelCompleted;

    public static Message OnRestartSegmentAdClick => Messages.OnRestartSegmentAdClick;

    public static Message OnRestartSegmentMoneyClick => Messages.OnRestartSegmentMoneyClick;

    public static Message OnExitClick => Messages.OnExitClick;

    public static Message OnAdVariantUsed => Messages.OnAdVariantUsed;

    public static Message OnPrizePopupClosed => Messages.OnPrizePopupClosed;

    /// <summary>Argument: the new coin balance.</summary>
    public static Message<int> OnCurrencyCountChanged => Messages.OnCurrencyCountChanged;

    public static Message<int> OnMarketOpened => Messages.OnMarketOpened;

    public static Message<MarketItem> OnMarketItemClick => Messages.OnMarketItemClick;

    /// <summary>Argument: the item id.</summary>
    public static Message<int> OnItemPurchased => Messages.OnItemPurchased;

    /// <summary>Argument: the item id.</summary>
    public static Message<int> OnItemEquipped => Messages.OnItemEquipped;

    public static Message OnInventoryUpdated => Messages.OnInventoryUpdated;

    /// <summary>Argument: the level number, from 1.</summary>
    public static Message<int> OnLevelSelected => Messages.OnLevelSelected;

    public static Message<PlayerMergingData> OnDataMerge => Messages.OnDataMerge;

    public static Message<PlayerMergingData> OnUserDataUpdated => Messages.OnUserDataUpdated;

    /// <summary>
    /// Carries no data, so handlers read the state themselves; the new state has to be in place
    /// before the send.
    /// </summary>
    public static Message OnUserDataChange => Messages.OnUserDataChange;

    /// <summary>
    /// A new message needs a field here and a forwarding property above, since this class is
    /// private. The readonly fields keep each message object the same for the record's life, so
    /// adding and removing reach one handler list.
    /// </summary>
    private sealed class Record
    {
        /// <summary>
        /// A message starts with an empty handler list, so sending it before anyone has subscribed
        /// does nothing.
        /// </summary>
        public readonly Message OnStartSceneEnd = new();
        public readonly Message OnNextLevelClick = new();
        public readonly Message OnLevelStarted = new();
        public readonly Message<bool> OnRestartLevelClick = new();
        public readonly Message<LevelEndState> OnLevelUnloaded = new();
        public readonly Message OnCorectBtClick = new();
        public readonly Message OnWrongBtClick = new();
        public readonly Message OnAdBtClick = new();
        public readonly Message<bool> OnLevelEventEnd = new();
        public readonly Message OnButtonsShow = new();
        public readonly Message OnLevelCompleted = new();
        public readonly Message OnRestartSegmentAdClick = new();
        public readonly Message OnRestartSegmentMoneyClick = new();
        public readonly Message OnExitClick = new();
        public readonly Message OnAdVariantUsed = new();
        public readonly Message OnPrizePopupClosed = new();
        public readonly Message<int> OnCurrencyCountChanged = new();
        public readonly Message<int> OnMarketOpened = new();
        public readonly Message<MarketItem> OnMarketItemClick = new();
        public readonly Message<int> OnItemPurchased = new();
        public readonly Message<int> OnItemEquipped = new();
        public readonly Message OnInventoryUpdated = new();
        /// <summary>
        /// With 20 levels known, BundleHolder ignores a sent 21; for 20 it starts the core scene at
        /// once if the bundle is loaded, and otherwise waits for it.
        /// </summary>
        public readonly Message<int> OnLevelSelected = new();
        public readonly Message<PlayerMergingData> OnDataMerge = new();
        public readonly Message<PlayerMergingData> OnUserDataUpdated = new();
        public readonly Message OnUserDataChange = new();
    }
}
