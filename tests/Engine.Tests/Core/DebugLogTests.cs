/*
 * Checks that a message logged while no log file is open ends up at the top of the file opened
 * next, with the file kept in a temporary folder of its own.
 */
namespace Engine.Tests.Core;

public sealed class DebugLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tp-log").FullName;

    public void Dispose()
    {
        // A test that throws midway leaves the file open, so it is closed before its folder is
        // deleted.
        Debug.CloseLogFile();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void What_was_said_before_the_log_file_opened_is_at_its_top()
    {
        Debug.CloseLogFile();
        Debug.LogWarning("The save was kept aside.");
        var path = Path.Combine(_folder, "log.txt");
        Debug.OpenLogFile(path);
        Debug.Log("Started.");
        Debug.CloseLogFile();

        Assert.Equal(["Warning: The save was kept aside.", "Started."], File.ReadAllLines(path));
    }
}
