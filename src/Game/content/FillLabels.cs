/// <summary>Puts a fill count on the carried stack and on every station that holds a visible stack.</summary>
public static class FillLabels
{
    /// <summary>How near the player must be to read a station's count.</summary>
    public const float StationRange = 4f;

    /// <summary>The lowest the carried stack's count goes over the cook's feet: clear of the cap.</summary>
    public const float CarriedLowest = 2.1f;

    /// <summary>Adds the labels of the restaurant (after its objects are built).</summary>
    public static void Place(PlayerBehaviour player, GameObject interactive)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(interactive);
        // A short stack is held at the chest, beyond the cook's head as the camera sees it: its count stays over the cap.
        var carried = FillLabel.AddTo(player.transform.Find("Container")!.GetComponent<StackObjectsContainerBehaviour>()!, player.transform);
        carried.lowest = CarriedLowest;
        var carriedMax = player.GetComponentInChildren<MaxSign>(true);

        // Stations that hand items out or take them in; cost boxes only count money, which is never shown.
        foreach (var station in interactive.GetComponentsInChildren<StackObjectInteractorBase>(includeInactive: true))
        {
            if (station is CostBoxBehaviour || station.GetComponent<UnlockObjectBaseBehaviour>() is not { container: { } container })
            {
                continue;
            }

            if (container.transform.Find("FillLabel") is null && container.transform.parent is { } holder && holder.Find("FillLabel") is null)
            {
                var label = FillLabel.AddTo(container, holder, StationRange);

                // The station's count texts are formed now, not as it first shows in play.
                FillLabel.FormAll(container.capacity);
                label.yieldTo = carried;
                label.yieldToMarker = carriedMax;
            }
        }
    }
}
