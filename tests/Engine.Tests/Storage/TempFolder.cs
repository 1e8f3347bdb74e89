namespace Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tinypizzeria-test-" + Guid.NewGuid().ToString("N"));

    public string SaveFile => System.IO.Path.Combine(Path, Engine.Storage.SqliteBackend.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
