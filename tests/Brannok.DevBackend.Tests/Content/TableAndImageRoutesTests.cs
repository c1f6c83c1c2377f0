/*
 * Fetches tables and images over HTTP and checks their content, their ETags and the refusal of
 * other names. The base class calls FillContent before the host starts, and the caching tests pass
 * the ETag of a first answer back through GetIfNoneMatch. A table is stored as plain JSON but
 * requested with ".json.gz", so its body goes through Gunzip before it is compared.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Brannok.DevBackend.Tests.Content;

public sealed class TableAndImageRoutesTests : ContentFolderTests
{
    protected override void FillContent()
    {
        Directory.CreateDirectory(Path.Combine(ContentFolder, "tables"));
        Directory.CreateDirectory(Path.Combine(ContentFolder, "images"));
        File.WriteAllText(Path.Combine(ContentFolder, "tables", "Items.json"), "{\"list\":[{\"id\":1}]}");
        File.WriteAllBytes(Path.Combine(ContentFolder, "images", "avatar.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2]);
        // Lies one level above tables and images, so the "..%2F" rows point at a file that exists
        // and their 404 is not just a missing file.
        File.WriteAllText(Path.Combine(ContentFolder, "version.json"), "{}");
    }

    [Fact]
    public async Task A_table_is_the_gzip_of_its_json_file_with_an_etag_that_answers_304_until_the_file_changes()
    {
        var response = await Http.GetAsync(Host.TablesPath + "/Items.json.gz");
        var etag = response.Headers.ETag;
        Assert.Equal("application/gzip", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{\"list\":[{\"id\":1}]}", Gunzip(await response.Content.ReadAsByteArrayAsync()));
        Assert.NotNull(etag);

        Assert.Equal(HttpStatusCode.NotModified, (await GetIfNoneMatch(Host.TablesPath + "/Items.json.gz", etag)).StatusCode);

        var file = Path.Combine(ContentFolder, "tables", "Items.json");
        File.WriteAllText(file, "{\"list\":[]}");
        // Moves the write time a minute ahead, so it surely differs from the first one even if
        // both writes fall within the same tick of the file system.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        // Sends the outdated ETag on purpose: it must no longer match, so the full new table comes
        // back and not a 304.
        var changed = await GetIfNoneMatch(Host.TablesPath + "/Items.json.gz", etag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
        Assert.Equal("{\"list\":[]}", Gunzip(await changed.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task An_image_is_served_as_stored_with_an_etag_to_check_again_before_each_use()
    {
        var response = await Http.GetAsync(Host.ImagesBaseUrl + "avatar.png");
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 1, 2], await response.Content.ReadAsByteArrayAsync());
        // In HTTP, no-cache allows storing the image but demands a check with the server before
        // each use; the 304 below is the cheap answer to that check.
        Assert.True(response.Headers.CacheControl?.NoCache, $"Cache-Control: {response.Headers.CacheControl}");
        Assert.Equal(HttpStatusCode.NotModified, (await GetIfNoneMatch(Host.ImagesBaseUrl + "avatar.png", response.Headers.ETag!)).StatusCode);
    }

    [Theory]
    [InlineData("/tables/Missing.json.gz")]
    [InlineData("/tables/Items.json")]
    [InlineData("/tables/..%2Fversion.json.gz")]
    [InlineData("/tables/Items.v2.json.gz")]
    [InlineData("/images/missing.png")]
    [InlineData("/images/..%2Fversion.json")]
    [InlineData("/images/avatar.png.bak")]
    public async Task Missing_files_and_any_other_name_are_not_found(string path)
    {
        // Built from the port, since the rows carry the whole path including the folder.
        var response = await Http.GetAsync($"http://127.0.0.1:{Host.HttpPort}{path}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// An HttpRequestMessage can be sent only once, so each call creates its own.
    /// </summary>
    private static async Task<HttpResponseMessage> GetIfNoneMatch(string url, EntityTagHeaderValue etag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.IfNoneMatch.Add(etag);
        return await Http.SendAsync(request);
    }

    private static string Gunzip(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
