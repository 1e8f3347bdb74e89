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

    // The two flags' save keys, formed once for the id they were made from: a node is written at its unlock, in play.
    private string? _keysOf;
    private string _unlockedKey = string.Empty;
    private string _completedKey = string.Empty;

    /// <summary>The node is unlocked (persisted under the id followed by "IsUnlocked").</summary>
    public bool IsUnlocked
    {
        get => ReadFlag(ref _isUnlocked, true);
        private set => WriteFlag(ref _isUnlocked, true, value);
    }

    /// <summary>The node is completed (persisted under the id followed by "IsCompleted").</summary>
    public bool IsCompleted
    {
        get => ReadFlag(ref _isCompleted, false);
        private set => WriteFlag(ref _isCompleted, false, value);
    }

    // A flag is read from the store once (-1 = not read yet) and written through at every change.
    private bool ReadFlag(ref int cache, bool unlocked)
    {
        if (cache == -1)
        {
            cache = Prefs.GetInt(Key(unlocked), 0, 0, 1);
        }

        return cache == 1;
    }

    private void WriteFlag(ref int cache, bool unlocked, bool value)
    {
        cache = value ? 1 : 0;
        Prefs.SetInt(Key(unlocked), cache);
    }

    private string Key(bool unlocked)
    {
        if (!ReferenceEquals(_keysOf, id))
        {
            _keysOf = id;
            _unlockedKey = id + "IsUnlocked";
            _completedKey = id + "IsCompleted";
        }

        return unlocked ? _unlockedKey : _completedKey;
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
