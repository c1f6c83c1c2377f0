/*
 * Checks how the portrait's address follows from the content server's, and that the lobby shows a
 * waiting mark until the picture has arrived. The second test serves a temporary folder from a
 * local backend and runs frames until the download is done.
 */
using Brannok.DevBackend;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.TestSupport;

namespace Brannok.Game.Tests.Flow;

public sealed class LobbyPortraitTests
{
    /// <summary>
    /// The images folder sits beside "content/" on the same host and port. An empty address or a
    /// plain folder path names no web server and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:10180/content/", "http://127.0.0.1:10180/images/brannok.png")]
    [InlineData("https://backend.test/content/", "https://backend.test/images/brannok.png")]
    [InlineData("", "")]
    [InlineData("/srv/content/", "")]
    public void The_portrait_comes_from_the_images_of_the_content_server(string contentBaseUrl, string portrait) =>
        Assert.Equal(portrait, LobbyPortrait.PortraitUrl(contentBaseUrl));

    [Fact]
    public async Task The_lobby_shows_the_portrait_the_backend_serves_with_a_waiting_mark_until_it_arrives()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "images"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "images", LobbyPortrait.IMAGE_NAME), Path.Combine(folder.Path, "images", LobbyPortrait.IMAGE_NAME));
        await using var backend = await DevBackendHost.StartAsync(new DevBackendOptions { ContentDirectory = folder.Path });
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new VirtualClock() });
        // The address is known only once the backend has started, and is set before Build so that
        // the portrait asks the right server.
        ContentServer.BaseUrl = backend.ContentBaseUrl;
        var canvas = UIFactory.CreateCanvas("LobbyCanvas");

        LobbyPortrait.Build(canvas.Transform);
        var portrait = canvas.GetComponentInChildren<LobbyPortrait>()!;
        runtime.RunFrame();
        Assert.True(portrait._preloader!.ActiveSelf);
        // The wait is given RunFrame so that frames keep running while the picture is on its way.
        Waits.Until(() => portrait._image!.Image != null, "the portrait", runtime.RunFrame);

        Assert.Equal((160, 160), (portrait._image!.Image!.Width, portrait._image.Image.Height));
        Assert.True(portrait._image.Enabled);
        Assert.False(portrait._preloader.ActiveSelf);
    }
}
