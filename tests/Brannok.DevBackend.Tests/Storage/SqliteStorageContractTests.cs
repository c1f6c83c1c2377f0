using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend.Tests.Storage;

public sealed class SqliteStorageContractTests : StorageContract
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brannok-tests", Guid.NewGuid().ToString("N"));

    protected override StorageEngine OpenStorage()
    {
        Directory.CreateDirectory(_folder);
        return SqliteStorage.OpenIn(_folder);
    }

    protected override StorageEngine Reopen() => SqliteStorage.OpenIn(_folder);

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
