/// <summary>
/// Puts the signs where a player needs them: "MAX" over the carried stack and over stations that are full,
/// and a hint over a station that waits for the player's items. Runs after the objects are built.
/// </summary>
public static class SceneSigns
{
    private static readonly string[] s_outputs = ["DoughTable/DoughOutput", "PizzaMachine/PizzaOutput"];

    /// <summary>Adds every sign of the restaurant.</summary>
    public static void Place(PlayerBehaviour player, GameObject interactive)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(interactive);
        var playerContainer = player.transform.Find("Container")!.GetComponent<StackObjectsContainerBehaviour>()!;
        var carried = SignContent.AddMaxSign(playerContainer, player.transform, new Vector3(0f, 2.2f, 0f), followStackTop: true);

        var objects = interactive.transform.Find(UnlockManager.UnlockObjectsName)!;
        if (StationContainer(objects, "RawMaterialShelf") is { } shelf)
        {
            // Low and at the front edge: higher up, the marker would cover the pizza machine's intake behind.
            Yield(MaxOver(shelf, new Vector3(0.4f, 0.9f, -0.6f)), carried);
        }

        if (StationContainer(objects, "DoughTable") is { } table)
        {
            Yield(MaxOnTop(table), carried);
            HintOver(table, "Bring sacks");
        }

        // Machine outputs: full means the machine has stopped until someone carries its product off. (The pizza
        // machine's own input is kept at one item by its throttle, so a sign there would only flicker.)
        foreach (var output in s_outputs)
        {
            if (StationContainer(objects, output) is { } stack)
            {
                Yield(MaxOnTop(stack), carried);
            }
        }

        // Counters take pizza in four short columns.
        for (var i = 1; i <= 4; i++)
        {
            if (StationContainer(objects, "Counter" + i) is { } counter)
            {
                Yield(MaxOver(counter, new Vector3(0f, 1.5f, 0f)), carried);
                HintOver(counter, "Bring pizza");
            }
        }
    }

    /// <summary>Makes a station's marker give way to the cook's where the two meet on the screen.</summary>
    public static MarkerYield Yield(MaxSign station, MaxSign carried)
    {
        var yield = station.gameObject.AddComponent<MarkerYield>();
        yield.sign = station;
        yield.over = carried;
        return yield;
    }

    /// <summary>A "MAX" marker at a fixed offset from a container (for stacks in several columns).</summary>
    public static MaxSign MaxOver(StackObjectsContainerBehaviour container, Vector3 offset)
        => SignContent.AddMaxSign(container, Holder(container), container.transform.localPosition + offset);

    /// <summary>A "MAX" marker riding on top of a container's single stack.</summary>
    public static MaxSign MaxOnTop(StackObjectsContainerBehaviour container)
        => SignContent.AddMaxSign(container, Holder(container), container.transform.localPosition, followStackTop: true);

    /// <summary>A hint bubble just over an empty container.</summary>
    public static Sign HintOver(StackObjectsContainerBehaviour container, string hint)
        => SignContent.AddHint(container, Holder(container), container.transform.localPosition + new Vector3(0f, 1.1f, 0f), hint);

    // Signs sit beside the container, not inside it, so layouts that walk the container's children never meet them.
    private static Transform Holder(StackObjectsContainerBehaviour container)
        => container.transform.parent ?? throw new InvalidOperationException($"The container '{container.name}' has no parent to hold its signs.");

    // The container of a station object ("Path/Render/Container"), or null when the object is not in this scene.
    private static StackObjectsContainerBehaviour? StationContainer(Transform objects, string name)
        => objects.Find(name + "/Render/Container")?.GetComponent<StackObjectsContainerBehaviour>();
}
