namespace Brannok.DevBackend.Tests.Content;

/// <summary>Base of test classes that serve a content folder of their own, filled before the backend starts.</summary>
public abstract class ContentFolderTests : IAsyncLifetime, IDisposable
{
    protected static readonly HttpClient Http = new();

    private DevBackendHost? _host;

    /// <summary>The content folder, inside a folder of the test's own that is deleted afterwards.</summary>
    protected string ContentFolder { get; } = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"), "content");

    protected DevBackendHost Host => _host ?? throw new InvalidOperationException("not started");

    protected abstract void FillContent();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ContentFolder);
        FillContent();
        _host = await DevBackendHost.StartAsync(new DevBackendOptions { ContentDirectory = ContentFolder });
    }

    public async Task DisposeAsync()
    {
        if (_host != null)
        {
            await _host.DisposeAsync();
        }
    }

    public void Dispose()
    {
        Directory.Delete(Path.GetDirectoryName(ContentFolder)!, recursive: true);
        GC.SuppressFinalize(this);
    }
}
