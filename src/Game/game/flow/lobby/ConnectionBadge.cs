/*
 * Shows the backend connection as a coloured dot and a localised word. Build creates the elements
 * and hands them to the component, Start looks up the Network, and Update polls it, repainting
 * when the state differs from the one last shown.
 */
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.PlayerData;

namespace Brannok.Game.Flow;

/// <summary>A small mark at the top of the lobby saying whether the game is connected to its backend or playing offline.</summary>
public sealed class ConnectionBadge : Component
{
    public const string ONLINE_KEY = "LOBBY_ONLINE";
    public const string OFFLINE_KEY = "LOBBY_OFFLINE";

    private static readonly Color OnlineDot = Color.FromHex("#4CD964");
    private static readonly Color OfflineDot = Color.FromHex("#B8B3C9");

    private UIImage? _dot;
    private LocalizableText? _label;
    private Network? _network;
    /// <summary>
    /// Null until the first Update, which makes the first comparison fail for true and false alike,
    /// so the first pass paints even when offline.
    /// </summary>
    private bool? _shown;

    public static void Build(Transform parent)
    {
        var pill = UIFactory.CreatePanel(parent, "ConnectionBadge", Color.FromHex("#2E1F66").WithAlpha(0.55f), 30f);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.47f, 0.957f), new Vector2(300f, 60f));
        var badge = pill.GameObject.AddComponent<ConnectionBadge>();

        badge._dot = UIFactory.CreatePanel(pill.Transform, "Dot", OfflineDot, 12f);
        badge._dot.RaycastTarget = false;
        badge._dot.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 24f), new Vector2(34f, 0f));

        var label = UIFactory.CreateText(pill.Transform, "Label", "", 30f, Color.White, bold: true);
        label.WordWrap = false;
        label.RectTransform.Stretch(left: 56f, right: 14f);
        // Starts with the offline key to agree with the dot's first colour until Update has run.
        badge._label = LocalizableText.Bind(label, OFFLINE_KEY);
    }

    /// <summary>True while the mark says "online".</summary>
    public bool ShowsOnline => _shown == true;

    /// <summary>
    /// Looked up once: if no Network is found here, the pattern in Update yields false from then on
    /// and the badge reads offline.
    /// </summary>
    protected override void Start() => _network = FindObjectOfType<Network>();

    protected override void Update()
    {
        var online = _network is { IsOnline: true };
        if (_shown == online)
        {
            return;
        }

        _shown = online;
        _dot?.Color = online ? OnlineDot : OfflineDot;
        if (_label != null)
        {
            _label.value = online ? ONLINE_KEY : OFFLINE_KEY;
            // Called after the key is assigned, so that the refresh works from the new key.
            _label.UpdateValue();
        }
    }
}
