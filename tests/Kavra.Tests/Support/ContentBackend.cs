using Brannok.DevBackend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Kavra.Tests.Support;

/// <summary>
/// The real development backend on free loopback ports, serving a content folder of the test's own; routes
/// of the test (a flaky or stalling server) can be added beside the backend's before it starts.
/// </summary>
public sealed class ContentBackend : IAsyncDisposable
{
    private ContentBackend(DevBackendHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public DevBackendHost Host { get; }

    /// <summary>The content folder; "tables/" and "images/" below it are served.</summary>
    public string Folder { get; }

    public string BaseUrl => $"http://{DevBackendHost.HOST}:{Host.HttpPort}";

    public static async Task<ContentBackend> StartAsync(Action<IEndpointRouteBuilder>? routes = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavra-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "tables"));
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        var host = new DevBackendHost(new DevBackendOptions { ContentDirectory = folder });
        if (routes != null)
        {
            host.Http.MapRoutes(routes);
        }

        await host.StartAsync();
        return new ContentBackend(host, folder);
    }

    public void WriteTable(string name, string json) => File.WriteAllText(Path.Combine(Folder, "tables", name + ".json"), json);

    public void WriteTableBytes(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, "tables", name + ".json"), bytes);

    public void WriteImage(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, "images", file), bytes);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
