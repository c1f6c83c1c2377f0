using System.Numerics;
using Brannok.DevBackend.Content;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Kavra.Utils;

namespace Brannok.Game.Flow;

/// <summary>
/// The player's portrait in the lobby's corner, downloaded from the content server's images through the image
/// loader (cached for the run): a pale disc with a waiting mark until it arrives, and the disc alone without a backend.
/// </summary>
public sealed class LobbyPortrait : Component
{
    public const string IMAGE_NAME = "brannok.png";

    public UIImage? _image;
    public GameObject? _preloader;

    /// <summary>The portrait's address on the server of a content base URL such as "http://127.0.0.1:10180/content/"; empty without one.</summary>
    public static string PortraitUrl(string contentBaseUrl) =>
        ContentServer.OnSameServer(contentBaseUrl, ImageRoutes.PATH + IMAGE_NAME);

    public static void Build(Transform parent)
    {
        var frame = UIFactory.CreatePanel(parent, "Portrait", Color.FromHex("#E9E2FF"), 70f, Shadow.Soft);
        frame.OutlineColor = Color.White;
        frame.OutlineWidth = 8f;
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.25f, 0.957f), new Vector2(140f, 140f));
        var portrait = frame.GameObject.AddComponent<LobbyPortrait>();

        var image = UIFactory.CreatePanel(frame.Transform, "Picture", Color.White);
        image.RectTransform.Stretch(8f, 8f, 8f, 8f);
        image.RaycastTarget = false;
        image.Enabled = false;
        portrait._image = image;

        var waiting = UIFactory.CreateText(frame.Transform, "Waiting", "...", 56f, Color.FromHex("#8A6CE8"), bold: true);
        waiting.RectTransform.Stretch();
        waiting.GameObject.SetActive(false);
        portrait._preloader = waiting.GameObject;
    }

    protected override void Start()
    {
        var url = PortraitUrl(ContentServer.BaseUrl);
        if (url.Length > 0 && _image != null)
        {
            SimpleImageLoader.LoadSprite(url, _image, activate: true, _preloader);
        }
    }
}
