using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.PlayerData;

/// <summary>
/// The two templates of the progress choice. In child order each has its title, a message naming both
/// levels, the first button and the second; the second keeps the copy with the larger level, the one its
/// message names first.
/// </summary>
public static class ConflictPopupView
{
    /// <summary>The template shown when the server copy is ahead.</summary>
    public const string SERVER_AHEAD = "PopupMerge1";

    /// <summary>The template shown when this device is ahead or level with the server copy.</summary>
    public const string LOCAL_AHEAD = "PopupMerge2";

    private static readonly Vector2 PanelSize = new(900f, 980f);

    public static void Register(EngineRuntime runtime)
    {
        PopupKit.RegisterOnce(runtime, SERVER_AHEAD, parent => Create(parent, SERVER_AHEAD, "MERGE_SERVER_AHEAD"));
        PopupKit.RegisterOnce(runtime, LOCAL_AHEAD, parent => Create(parent, LOCAL_AHEAD, "MERGE_LOCAL_AHEAD"));
    }

    private static UIPopup Create(Transform parent, string name, string messageKey)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, name, PanelSize, "MERGE_TITLE");
        PopupKit.Text(panel, "Message", messageKey, 52f, new Vector2(0f, 170f), new Vector2(PanelSize.X - 140f, 380f));
        PopupKit.Button(panel, "First", "MERGE_KEEP_LEVEL", ButtonStyle.Blue, new Vector2(0f, -150f), new Vector2(620f, 150f));
        PopupKit.Button(panel, "Second", "MERGE_KEEP_LEVEL", ButtonStyle.Green, new Vector2(0f, -330f), new Vector2(620f, 150f));

        // The choice must be made: the backdrop does not close it.
        popup.BlocksInput = true;
        return popup;
    }
}
