/*
 * Forwards to the manager of whichever runtime is current at the call, so registrations made under
 * one runtime are not seen under another.
 */
namespace Brannok.Engine.UI;

/// <summary>The popup manager of the current runtime.</summary>
public static class Popups
{
    public static void Register(string name, Func<Transform, UIPopup> factory) => PopupManager.Current.Register(name, factory);

    public static void Register(UIPopup popup) => PopupManager.Current.Register(popup);

    /// <inheritdoc cref="PopupManager.Show"/>
    public static UIPopup? Show(string name, bool queued = false, bool instant = false) => PopupManager.Current.Show(name, queued, instant);

    /// <summary>
    /// Leaves the queue alone: a queued show of the same name still comes up later.
    /// </summary>
    public static bool Hide(string name, bool instant = false) => PopupManager.Current.Hide(name, instant);

    public static UIPopup? GetVisible(string name) => PopupManager.Current.GetVisible(name);
}
