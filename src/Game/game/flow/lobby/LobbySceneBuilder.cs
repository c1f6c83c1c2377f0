using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>The lobby scene: the room art, the current level, and the start, levels, Facebook and options buttons.</summary>
public static class LobbySceneBuilder
{
    public const string LevelTextKey = "Level XXX";
    public const string LevelsEvent = "OnBtnLevels";
    public const string OptionsPopupName = "PopupOptions";

    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("LobbyCanvas");
        var controller = canvas.GameObject.AddComponent<LobbySceneController>();
        var buttons = canvas.GameObject.AddComponent<LobbyButtons>();

        var levelText = UIFactory.CreateText(canvas.Transform, "LevelText", "", 96f, bold: true);
        levelText.RectTransform.Place(new Vector2(0.5f, 0.8f), new Vector2(900f, 160f));
        var localizable = levelText.GameObject.AddComponent<LocalizableText>();
        localizable.value = LevelTextKey;
        controller._levelText = localizable;

        var start = UIFactory.CreateButton(canvas.Transform, "StartButton", "Play");
        start.GetComponent<Engine.Rendering.RectTransform>()!.Place(new Vector2(0.5f, 0.3f), new Vector2(640f, 200f));
        start.OnClick.AddListener(controller.OnStartLevelClick);

        var levels = UIFactory.CreateButton(canvas.Transform, "LevelsButton", "Levels", ButtonStyle.Orange);
        levels.GetComponent<Engine.Rendering.RectTransform>()!.Place(new Vector2(0.5f, 0.19f), new Vector2(480f, 150f));
        levels.OnClick.AddListener(() => GameEventMessage.Send(LevelsEvent));

        var facebook = UIFactory.CreateButton(canvas.Transform, "FacebookButton", "Facebook", ButtonStyle.Blue);
        facebook.GetComponent<Engine.Rendering.RectTransform>()!.Place(new Vector2(0.5f, 0.1f), new Vector2(480f, 130f));
        facebook.OnClick.AddListener(controller.OnFbButtonClick);
        buttons._fbButton = facebook.GameObject;

        var options = UIFactory.CreateButton(canvas.Transform, "OptionsButton", "⚙", ButtonStyle.White);
        options.GetComponent<Engine.Rendering.RectTransform>()!.Place(new Vector2(0.88f, 0.95f), new Vector2(150f, 150f));
        options.OnClick.AddListener(() => Popups.Show(OptionsPopupName));
    }
}
