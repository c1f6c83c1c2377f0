/*
 * Tests how BackendHosting turns a backend choice into a content URL and runs the embedded server.
 * Each test gets its own temporary data folder, which Dispose removes. The server tests make real
 * HTTP requests over loopback, once while the hosting is alive and once after it is disposed.
 */
using Brannok.Engine.Logging;
using Brannok.Launch;

namespace Brannok.Game.Tests.Launch;

public sealed class BackendHostingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("brannok-backend-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// A bare host gets http, port 10180 unless it names one, and the path /content/. A URL that
    /// has a path of its own keeps it and gains a closing slash, so /levels becomes /levels/. A
    /// bare IPv6 address is put in brackets, which separates it from the port.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000/content/")]
    [InlineData("http://127.0.0.1:9000/", "http://127.0.0.1:9000/content/")]
    [InlineData("https://127.0.0.1/levels", "https://127.0.0.1/levels/")]
    [InlineData("127.0.0.1:9000", "http://127.0.0.1:9000/content/")]
    [InlineData("localhost", "http://localhost:10180/content/")]
    [InlineData("::1", "http://[::1]:10180/content/")]
    [InlineData("[::1]:9000", "http://[::1]:9000/content/")]
    public void The_content_url_of_a_backend_given_as_url_or_host(string backend, string expected)
        => Assert.Equal(expected, BackendHosting.ContentUrlOf(backend));

    [Fact]
    public async Task The_embedded_backend_serves_content_on_loopback_until_disposed()
    {
        string url;
        using (var hosting = BackendHosting.Start(BackendOption.Embedded, _data, new Logger()))
        {
            url = hosting.ContentBaseUrl;
            Assert.StartsWith("http://127.0.0.1:", url);
            Assert.True(Directory.Exists(Path.Combine(_data, BackendHosting.BACKEND_DATA_FOLDER)));
            using var http = new HttpClient();
            var answer = await http.GetAsync(url + "level0.scene");
            // A 404 for a file that does not exist is enough to prove that a server answered.
            Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
        }

        // With the hosting disposed nothing listens on that port, so the request fails to connect
        // instead of returning a status.
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(url + "version.json"));
    }

    [Fact]
    public void A_backend_data_folder_that_is_a_file_is_named_as_the_cause()
    {
        var folder = Path.Combine(_data, BackendHosting.BACKEND_DATA_FOLDER);
        // A file under the folder's name keeps the directory from being created.
        File.WriteAllText(folder, "");

        var error = Assert.Throws<IOException>(() => BackendHosting.Start(BackendOption.Embedded, _data, new Logger()));

        Assert.StartsWith($"The embedded backend cannot use its data folder '{folder}'", error.Message);
    }

    [Fact]
    public void Off_has_no_content_server()
    {
        using var hosting = BackendHosting.Start(BackendOption.Off, _data, new Logger());

        Assert.Equal("", hosting.ContentBaseUrl);
        Assert.Null(hosting.Hosted);
    }
}
