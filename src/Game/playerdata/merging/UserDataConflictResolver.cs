/*
 * Shows the conflict popup, matches its texts and buttons to the two levels and passes on the
 * player's answer. ResolveUserData stores both copies in the fields, and StayWithCurrentData or
 * ReplaceData later reads them from there, so the fields must still belong to the same conflict
 * when the popup has hidden. Awake registers the popup templates and has to run before the first
 * ResolveUserData.
 */
using System.Globalization;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;

namespace Brannok.PlayerData;

/// <summary>
/// Asks the player which copy of the progress to keep when this device and the server copy of the account
/// disagree: both levels are shown, and the choice comes back as a level and an equipped-items list.
/// </summary>
public sealed class UserDataConflictResolver : Component
{
    public int _currentLevel { get; private set; }

    public int _loadedDataLevel { get; private set; }

    public string _currentEquipedItems { get; private set; } = "";

    public string _loadedDataEquipedItems { get; private set; } = "";

    /// <summary>The conflict popup on screen, or null.</summary>
    public UIPopup? Shown { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        ConflictPopupView.Register(Runtime);
    }

    public void ResolveUserData(int currentDataLevel, int loadedDataLevel, string currentEquipedItems, string loadedEquipedItems, Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _currentLevel = currentDataLevel;
        _loadedDataLevel = loadedDataLevel;
        _currentEquipedItems = currentEquipedItems ?? "";
        _loadedDataEquipedItems = loadedEquipedItems ?? "";

        var serverAhead = currentDataLevel < loadedDataLevel;
        // The larger level comes first. With 5 here and 8 on the server, the message names 8 then
        // 5, the second button shows 8 and runs ReplaceData, and the first shows 5 and runs
        // StayWithCurrentData. Equal levels count as local ahead, so the second button keeps the
        // local copy.
        var (first, second) = serverAhead ? (loadedDataLevel, currentDataLevel) : (currentDataLevel, loadedDataLevel);
        var popup = Popups.Show(serverAhead ? ConflictPopupView.SERVER_AHEAD : ConflictPopupView.LOCAL_AHEAD);
        if (popup == null)
        {
            // The callback is not called on this path; only an answer calls it.
            Log.Error("[UserDataConflictResolver] the conflict popup could not be shown");
            return;
        }

        Shown = popup;
        var texts = popup.GetComponentsInChildren<LocalizableText>(includeInactive: true);
        // Indexes follow child order: 0 title, 1 message, 2 first button, 3 second button. A
        // changed order in ConflictPopupView would put the levels on the wrong texts.
        Fill(texts[1], first, second);
        Fill(texts[3], first, null);
        Fill(texts[2], second, null);

        var buttons = popup.GetComponentsInChildren<Button>(includeInactive: true);
        Action<Action<int, string>> onFirst = serverAhead ? StayWithCurrentData : ReplaceData;
        Action<Action<int, string>> onSecond = serverAhead ? ReplaceData : StayWithCurrentData;
        var answered = false;
        void Answer(Action<Action<int, string>> choice)
        {
            // A second press while the popup is hiding must not replace the first choice.
            if (answered)
            {
                return;
            }

            answered = true;
            // Set before Hide, so the action is in place when the popup reports that it has
            // hidden.
            popup.OnHiddenAction = () => choice(callback);
            Shown = null;
            popup.Hide();
        }

        // A popup shown again keeps its buttons: only this conflict's answers may be on them.
        buttons[0].OnClick.RemoveAllListeners();
        buttons[1].OnClick.RemoveAllListeners();
        buttons[0].OnClick.AddListener(() => Answer(onFirst));
        buttons[1].OnClick.AddListener(() => Answer(onSecond));
    }

    public void StayWithCurrentData(Action<int, string> callback)
    {
        Log.Info("STAY WITH LOCAL DATA");
        callback(_currentLevel, _currentEquipedItems);
    }

    public void ReplaceData(Action<int, string> callback)
    {
        Log.Info("SWITCH TO SERVER DATA");
        callback(_loadedDataLevel, _loadedDataEquipedItems);
    }

    private static void Fill(LocalizableText text, int x, int? y)
    {
        text.addDataX = x.ToString(CultureInfo.InvariantCulture);
        text.addDataY = y?.ToString(CultureInfo.InvariantCulture);
        text.UpdateValue();
    }
}
