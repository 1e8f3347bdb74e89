/// <summary>The kinds of upgrade. The member names are part of persisted keys: never rename them.</summary>
public enum UpgradeType
{
    PlayerCapacity = 0,
    PlayerSpeed = 1,
    Worker = 2,
    WorkerCapacity = 3,
    WorkerSpeed = 4,
}
