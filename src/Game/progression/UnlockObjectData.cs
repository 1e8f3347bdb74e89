using Engine.Storage;

/// <summary>One node of the unlock tree, with its persisted unlocked and completed flags.</summary>
public class UnlockObjectData
{
    public string id = string.Empty;
    public UnlockObjectBaseBehaviour? unlockObjectBaseBehaviour;
    public List<UnlockObjectData> preUnlockObjectList = new();
    public List<string> preUnlockObjectIdList = new();
    public StackObjectType unlockConditionValueType;
    public int unlockConditionValue;
    public StackObjectType completeConditionValueType;
    public int completeConditionValue;
    public bool addProgressOnCompleted;

    private int _isUnlocked = -1;
    private int _isCompleted = -1;

    /// <summary>The node is unlocked (persisted under the id followed by "IsUnlocked").</summary>
    public bool IsUnlocked
    {
        get => ReadFlag(ref _isUnlocked, "IsUnlocked");
        private set => WriteFlag(ref _isUnlocked, "IsUnlocked", value);
    }

    /// <summary>The node is completed (persisted under the id followed by "IsCompleted").</summary>
    public bool IsCompleted
    {
        get => ReadFlag(ref _isCompleted, "IsCompleted");
        private set => WriteFlag(ref _isCompleted, "IsCompleted", value);
    }

    // A flag is read from the store once (-1 = not read yet) and written through at every change.
    private bool ReadFlag(ref int cache, string suffix)
    {
        if (cache == -1)
        {
            cache = Prefs.GetInt(id + suffix, 0, 0, 1);
        }

        return cache == 1;
    }

    private void WriteFlag(ref int cache, string suffix, bool value)
    {
        cache = value ? 1 : 0;
        Prefs.SetInt(id + suffix, cache);
    }

    /// <summary>Marks the node unlocked.</summary>
    public void Unlock() => IsUnlocked = true;

    /// <summary>Completes the node (its cost box was paid), may raise the game progress, and runs an unlock pass.</summary>
    public void Complete()
    {
        IsCompleted = true;
        Engine.Analytics.AnalyticsService.Record("unlock", id);
        if (addProgressOnCompleted)
        {
            GameManager.Instance.GameProgress = GameManager.Instance.GameProgress + 1;
        }

        UnlockManager.Instance.UpdateUnlockState();
    }
}
