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
        get
        {
            if (_isUnlocked == -1)
            {
                _isUnlocked = Prefs.GetInt(id + "IsUnlocked", 0);
            }

            return _isUnlocked == 1;
        }
        private set
        {
            _isUnlocked = value ? 1 : 0;
            Prefs.SetInt(id + "IsUnlocked", _isUnlocked);
        }
    }

    /// <summary>The node is completed (persisted under the id followed by "IsCompleted").</summary>
    public bool IsCompleted
    {
        get
        {
            if (_isCompleted == -1)
            {
                _isCompleted = Prefs.GetInt(id + "IsCompleted", 0);
            }

            return _isCompleted == 1;
        }
        private set
        {
            _isCompleted = value ? 1 : 0;
            Prefs.SetInt(id + "IsCompleted", _isCompleted);
        }
    }

    /// <summary>Marks the node unlocked.</summary>
    public void Unlock() => IsUnlocked = true;

    /// <summary>Completes the node (its cost box was paid), may raise the game progress, and runs an unlock pass.</summary>
    public void Complete()
    {
        IsCompleted = true;
        if (addProgressOnCompleted)
        {
            GameManager.Instance.GameProgress = GameManager.Instance.GameProgress + 1;
        }

        UnlockManager.Instance.UpdateUnlockState();
    }

    // The unlock pass writes the flag itself.
    internal void MarkUnlocked() => IsUnlocked = true;
}
