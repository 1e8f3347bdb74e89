/// <summary>
/// The counters that come after the first: a second counter beside the doorway, and the drive-through, a
/// window counter set against the front wall whose seats stand on the pavement by the kerb bay where cars park.
/// </summary>
public static class ExtraCountersContent
{
    /// <summary>Where the second counter stands.</summary>
    public static readonly Vector3 Counter2Position = new(1.9f, 0f, -3.6f);

    /// <summary>Where the drive-through counter stands: against the inside of the front wall.</summary>
    public static readonly Vector3 DriveThroughPosition = new(2.3f, 0f, -7.55f);

    /// <summary>Builds both counters and their cost boxes under the unlock root.</summary>
    public static void Build(Transform root)
    {
        UnlockObjectsContent.CostBox(root, "CostBox_Counter2", Counter2Position + new Vector3(0f, 0f, 2.0f));
        FrontOfHouseContent.Counter(root, "Counter2", Counter2Position,
            [new Vector3(0.9f, 0f, -5.7f), new Vector3(0.5f, 0f, -7.0f), new Vector3(0.2f, 0f, -9.3f)]);

        // The drive-through queue runs along the pavement to the right, away from the doorway.
        UnlockObjectsContent.CostBox(root, "CostBox_DriveThrough", DriveThroughPosition + new Vector3(0f, 0f, 1.35f));
        FrontOfHouseContent.Counter(root, "DriveThrough", DriveThroughPosition,
            [new Vector3(4.6f, 0f, -9.2f), new Vector3(6.4f, 0f, -9.3f), new Vector3(8.2f, 0f, -9.3f)]);
    }
}
