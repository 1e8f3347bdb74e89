/*
 * Checks how UIManager collects the panels of a scene, finds them by class, shows and hides them,
 * and how a panel reaches its children. Load builds a new World with a UIRoot that carries the
 * manager, and each test passes a delegate that hangs its panels below that root. The static
 * lookups answer through whichever manager is current, so the tests dispose their worlds, and one
 * test checks that a manager left from an earlier world is not used. SamplePanel keeps the counts
 * and arguments that the tests read back.
 */
using Engine.UI;
using Qen;

namespace Game.Tests.Ui;

public class PanelFrameworkTests
{
    private sealed class Scene(Action<Transform> build) : IScene
    {
        public string Name => "Panels";

        public void Build(World world)
        {
            var root = new GameObject("UIRoot", null, rectTransform: true);
            root.AddComponent<Canvas>();
            root.AddComponent<UIManager>();
            // The manager is already attached when the panels are added, so it can collect them
            // only after this call.
            build(root.transform);
        }
    }

    /// <summary>
    /// The object is switched off only after the panel is attached, which gives the tests a panel
    /// that is present in the scene but hidden.
    /// </summary>
    private static T Panel<T>(Transform parent, string name, bool active = true) where T : UIPanel, new()
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var panel = go.AddComponent<T>();
        go.SetActive(active);
        return panel;
    }

    private static World Load(Action<Transform> build)
    {
        var world = new World();
        world.LoadScene(new Scene(build));
        return world;
    }

    /// <summary>
    /// Group is an OtherPanel as well and comes earlier than Unregistered, so if the cleared flag
    /// were ignored the later one would win. Second is nested and inactive and must still be found.
    /// </summary>
    [Fact]
    public void The_later_of_two_panels_of_one_class_is_registered_and_a_cleared_flag_keeps_a_panel_out()
    {
        SamplePanel first = null!, second = null!;
        OtherPanel unregistered = null!;
        using var world = Load(root =>
        {
            first = Panel<SamplePanel>(root, "First");
            second = Panel<SamplePanel>(Panel<OtherPanel>(root, "Group").transform, "Second", active: false);
            unregistered = Panel<OtherPanel>(root, "Unregistered", active: false);
            unregistered.addToUIManager = false;
            unregistered.isShowIng = true;
        });

        Assert.Same(second, SamplePanel.Panel);
        Assert.NotSame(unregistered, UIManager.GetPanel<OtherPanel>());
        Assert.True(first.isShowIng);
        Assert.False(second.isShowIng);
        Assert.False(unregistered.isShowIng); // set from its object's state all the same
    }

    [Fact]
    public void Looking_up_an_unregistered_class_or_a_base_class_fails()
    {
        using var world = Load(root => Panel<SamplePanel>(root, "Sample"));

        Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<OtherPanel>());
        // SamplePanel is registered, but only under its exact class; asking for its base class
        // doesn't find it.
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<SamplePanelComponents>());
    }

    [Fact]
    public void Show_switches_on_and_keeps_the_last_non_empty_arguments()
    {
        SamplePanel panel = null!;
        using var world = Load(root => panel = Panel<SamplePanel>(root, "Sample", active: false));

        SamplePanel.ShowPanel("level", 3);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.isShowIng);
        Assert.Equal(1, panel.bindCount); // the creation step ran on first showing

        SamplePanel.HidePanel();
        // Shown without arguments, so the earlier ones must survive. The show count rises to 2
        // while the creation step isn't repeated.
        UIManager.ShowPanel<SamplePanel>();
        Assert.Equal(["level", 3], panel.LastArgs);
        Assert.Equal(2, panel.showCount);
        Assert.Equal(1, panel.bindCount);
    }

    [Fact]
    public void The_hide_callback_runs_on_every_hide_with_its_argument_until_the_next_show()
    {
        SamplePanel panel = null!;
        using var world = Load(root => panel = Panel<SamplePanel>(root, "Sample"));
        var seen = new List<(object? Arg, bool ActiveAtCall)>();

        SamplePanel.ShowPanel().OnPanelHide(arg => seen.Add((arg, panel.gameObject.activeSelf)));
        SamplePanel.HidePanel("first");
        SamplePanel.HidePanel("second");
        // False in both entries shows that the object is switched off before the callback runs.
        // The second entry comes from hiding a panel that was already hidden.
        Assert.Equal([("first", false), ("second", false)], seen);
        Assert.False(panel.isShowIng);

        SamplePanel.ShowPanel();
        UIManager.HidePanel<SamplePanel>();
        // The show before this hide cleared the callback, so the list stays at two entries.
        Assert.Equal(2, seen.Count);
        Assert.Null(panel.GetOnPanelHideAction);
    }

    [Fact]
    public void A_second_manager_neither_replaces_the_first_nor_collects_its_panels()
    {
        SamplePanel original = null!;
        using var world = Load(root => original = Panel<SamplePanel>(root, "Original"));
        var secondRoot = new GameObject("SecondRoot", null, rectTransform: true);
        // Kept inactive while its parts are attached, so that the second manager and its panel
        // wake together.
        secondRoot.SetActive(false);
        var intruder = Panel<SamplePanel>(secondRoot.transform, "Intruder");
        var second = secondRoot.AddComponent<UIManager>();
        secondRoot.SetActive(true);

        Assert.Same(original, SamplePanel.Panel);

        // Once the first manager is gone the next lookup finds the second one and collects its panels.
        SceneObject.Destroy(world.Find("UIRoot"));
        // The step lets the destruction take effect before the next lookup.
        world.Step(1 / 60f);
        Assert.Same(intruder, SamplePanel.Panel);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void The_manager_is_found_on_first_use_and_a_manager_of_an_earlier_world_does_not_count()
    {
        using (var old = Load(root => Panel<SamplePanel>(root, "Old")))
        {
            // This lookup makes the old manager the current one, which leaves a stale reference
            // for the new world to reject.
            _ = SamplePanel.Panel;
        }

        using var world = new World();
        // With no manager at all the error is InvalidOperationException, unlike the
        // KeyNotFoundException for a manager that lacks the class.
        Assert.Throws<InvalidOperationException>(() => SamplePanel.Panel);

        world.LoadScene(new Scene(root => Panel<OtherPanel>(root, "Other")));
        Assert.NotNull(UIManager.GetPanel<OtherPanel>());
    }

    [Fact]
    public void Accessors_find_children_by_path_cache_them_and_give_null_when_missing()
    {
        SamplePanel panel = null!;
        using var world = Load(root =>
        {
            panel = Panel<SamplePanel>(root, "Sample");
            var title = new GameObject("Title", panel.transform, rectTransform: true).AddComponent<Text>();
            title.text = "Upgrades";
            new GameObject("Box", panel.transform, rectTransform: true);
        });

        Assert.Equal("Upgrades", panel.Title);
        Assert.False(panel.HasIcon); // "Box/Icon" does not exist

        var icon = new GameObject("Icon", panel.transform.Find("Box"), rectTransform: true);
        Assert.False(panel.HasIcon); // the child exists but has no image
        icon.AddComponent<Image>();
        // A failed search isn't cached, so the icon is found as soon as its image exists.
        Assert.True(panel.HasIcon);
        Assert.Same(panel.panelRect, panel.transform);
    }
}
