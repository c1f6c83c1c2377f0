using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.PlayerData;

namespace Brannok.Economy.UI;

/// <summary>
/// Builds the on-screen coin counter: a pill with a coin and the balance in the top-right corner, drawn
/// under the popups except those laid out around it (<see cref="CoinCounterHost"/>). It survives scene
/// loads, so one counter serves the lobby, the levels and their popups.
/// </summary>
public static class CoinCounter
{
    public const string ViewName = "CoinCounter";

    /// <summary>Builds the counter showing the stored balance, so the first announcement has a number to roll from.</summary>
    public static CurrencyUi Create()
    {
        var balance = PrefsStore.Instance?.GetInt(PrefsKeys.SoftCurrencyCount, 0) ?? 0;
        var canvas = UIFactory.CreateCanvas(ViewName, CoinCounterLayering.UnderPopups, SortingLayers.Popups);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<UIView>();
        view.ViewName = ViewName;

        var pill = UIFactory.CreatePanel(canvas.Transform, "Pill", Color.FromHex("#3B2A6B").WithAlpha(0.82f), 48f, Shadow.Soft);
        pill.RaycastTarget = false;
        pill.OutlineColor = Color.White.WithAlpha(0.25f);
        pill.OutlineWidth = 3f;
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(340f, 100f), new Vector2(-210f, -90f));
        PopupKit.Coin(pill.Transform, 104f, new Vector2(-130f, 0f));

        var text = UIFactory.CreateText(pill.Transform, "Count", balance.ToString(System.Globalization.CultureInfo.InvariantCulture), 60f, Color.White, bold: true);
        text.WordWrap = false;
        text.ShadowColor = Color.Black.WithAlpha(0.35f);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220f, 90f), new Vector2(40f, 0f));

        canvas.GameObject.AddComponent<CoinCounterLayering>();
        var ui = canvas.GameObject.AddComponent<CurrencyUi>();
        ui._text = text;
        return ui;
    }
}
