using System.Net;

namespace Brannok.DevBackend.Tests.Content;

public sealed class ContentRoutesTests : IAsyncLifetime, IDisposable
{
    private static readonly HttpClient s_http = new();
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"), "content");
    private DevBackendHost? _host;

    private DevBackendHost Host => _host ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "version.json"), "{\"version\":2,\"count\":12}");
        File.WriteAllBytes(Path.Combine(_content, "level5.scene"), [1, 2, 3, 4, 5]);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content)!, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(_content, "notes.txt"), "not content");
        _host = await DevBackendHost.StartAsync(new DevBackendOptions { ContentDirectory = _content });
    }

    public async Task DisposeAsync()
    {
        if (_host != null)
        {
            await _host.DisposeAsync();
        }
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_content)!, recursive: true);

    [Fact]
    public async Task The_version_file_and_level_bundles_are_served_from_the_content_folder()
    {
        Assert.StartsWith("http://127.0.0.1:", Host.ContentBaseUrl);
        Assert.EndsWith("/", Host.ContentBaseUrl);

        var version = await s_http.GetAsync(Host.ContentBaseUrl + "version.json");
        var bundle = await s_http.GetByteArrayAsync(Host.ContentBaseUrl + "level5.scene");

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
        var response = await s_http.GetAsync(Host.ContentBaseUrl + file);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
