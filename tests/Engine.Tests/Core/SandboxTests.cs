/*
 * Checks that a test process keeps to its own data: reading the path with no folder set throws,
 * default folders lie under the sandbox root, and a new World starts without resource overrides.
 * The path and the overrides are static, so Dispose puts both back for the tests that follow.
 */
namespace Engine.Tests.Core;

public sealed class SandboxTests : IDisposable
{
    public void Dispose()
    {
        Resources.OverrideText("Xml/Sandbox", null);
        Application.SetPersistentDataPath(TestSandbox.DataFolder);
    }

    [Fact]
    public void Without_a_data_folder_set_nothing_falls_back_to_the_users_real_one()
    {
        Application.ClearPersistentDataPath();

        var e = Assert.Throws<InvalidOperationException>(() => Application.persistentDataPath);
        Assert.Contains("SetPersistentDataPath", e.Message);
    }

    [Fact]
    public void The_default_data_folders_of_a_test_process_lie_in_its_sandbox()
    {
        // The added separator rejects a sibling folder whose name merely begins with the root's.
        Assert.StartsWith(TestSandbox.Root + Path.DirectorySeparatorChar, DataFolder.Default("Anything"));
        Assert.Equal(TestSandbox.DataFolder, Application.persistentDataPath);
    }

    [Fact]
    public void A_new_world_drops_the_resource_overrides_of_the_last_one()
    {
        using (new World())
        {
            Resources.OverrideText("Xml/Sandbox", "<Left/>");
            Assert.Equal("<Left/>", Resources.Load<TextAsset>("Xml/Sandbox")!.text);
        }

        using var next = new World();
        Assert.Null(Resources.Load<TextAsset>("Xml/Sandbox"));
    }
}
