/*
 * Requests files from a running host by URL and checks that only the version file and existing
 * level bundles come back, while every other name tried gets a 404; the base class calls
 * FillContent before it starts the host.
 */
using System.Net;

namespace Brannok.DevBackend.Tests.Content;

public sealed class ContentRoutesTests : ContentFolderTests
{
    protected override void FillContent()
    {
        File.WriteAllText(Path.Combine(ContentFolder, "version.json"), "{\"version\":2,\"count\":12}");
        File.WriteAllBytes(Path.Combine(ContentFolder, "level5.scene"), [1, 2, 3, 4, 5]);
        // Placed beside the content folder, not in it, as a real target for the request that
        // climbs out with "..%2F". The slash is encoded because HttpClient would resolve a plain
        // "../" before sending.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(ContentFolder)!, "secret.txt"), "outside");
        // This file does exist in the served folder, so its 404 shows that the name decides and
        // not mere presence.
        File.WriteAllText(Path.Combine(ContentFolder, "notes.txt"), "not content");
    }

    [Fact]
    public async Task The_version_file_and_level_bundles_are_served_from_the_content_folder()
    {
        Assert.StartsWith("http://127.0.0.1:", Host.ContentBaseUrl);
        Assert.EndsWith("/", Host.ContentBaseUrl);

        var version = await Http.GetAsync(Host.ContentBaseUrl + "version.json");
        var bundle = await Http.GetByteArrayAsync(Host.ContentBaseUrl + "level5.scene");

        Assert.Equal("{\"version\":2,\"count\":12}", await version.Content.ReadAsStringAsync());
        Assert.Equal("application/json", version.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3, 4, 5], bundle);
    }

    [Theory]
    [InlineData("level6.scene")]
    [InlineData("notes.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("level0.scene")]
    [InlineData("level5.scene.bak")]
    public async Task Missing_levels_and_any_other_name_are_not_found(string file)
    {
        var response = await Http.GetAsync(Host.ContentBaseUrl + file);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
