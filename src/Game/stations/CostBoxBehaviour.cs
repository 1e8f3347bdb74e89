using Engine.Physics;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

/// <summary>A pad on the floor that takes money from the player until its node's price is paid, then completes the node.</summary>
public class CostBoxBehaviour : StackObjectInteractorBase
{
    public StackObjectType costObjectType = StackObjectType.Money;
    public int total_count;
    public Text? costValueTextMesh;
    public Image? progress;

    private int _completeConditionCount = -1;
    private string? _countKey;
    private UnlockObjectData? _countKeyOf;
    private StackObjectsContainerBehaviour? _playerContainer;
    private bool _isPlayerStaying;
    private float _interval = 0.1f;
    private float _preCount = 0.1f;
    private float _lastCostTime;
    private Tween _scaleTween;

    private int CompleteConditionCount
    {
        get
        {
            if (_completeConditionCount == -1)
            {
                // Never more than the price; below zero only by less than one item's worth (the last item overpays).
                var price = Math.Max(0, Data!.completeConditionValue);
                var item = StackObjectsManager.Instance.GetPrefab(costObjectType).price;
                _completeConditionCount = Prefs.GetInt(CountKey, price, Math.Min(0, 1 - item), price);
            }

            return _completeConditionCount;
        }
        set
        {
            _completeConditionCount = value;
            Prefs.SetInt(CountKey, value);
            UpdateConditionText();
        }
    }

    // The node's id followed by ":CompleteConditionCount"; built once, since it is written after every item paid.
    private string CountKey => _countKey ??= Data!.id + ":CompleteConditionCount";

    /// <summary>The remaining price (for tests and tools).</summary>
    public int RemainingCount => CompleteConditionCount;

    /// <inheritdoc/>
    public override void Prepare(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour? container)
    {
        ArgumentNullException.ThrowIfNull(unlockObjectData);
        _countKey = unlockObjectData.id + ":CompleteConditionCount";
        _countKeyOf = unlockObjectData;

        // A box is paid off in about a second, so a good part of its price is on its way in at once: room for all
        // of it under the box.
        var pool = StackObjectsManager.Instance;
        if (container is not null && pool.IsAlive() && pool._stackObjectPrefabDict.TryGetValue(costObjectType, out var template))
        {
            var item = Math.Max(1, template.price);
            container.transform.EnsureChildCapacity(container.transform.childCount + (Math.Max(0, unlockObjectData.completeConditionValue) / item) + 1);
        }
    }

    /// <inheritdoc/>
    public override void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
    {
        base.Init(unlockObjectData, container);
        if (!ReferenceEquals(_countKeyOf, unlockObjectData))
        {
            _countKey = null;
        }

        total_count = unlockObjectData.completeConditionValue;
        UpdateConditionText();
    }

    /// <summary>Shows the remaining amount on the label as "$" and the number.</summary>
    public void UpdateConditionText()
    {
        if (costValueTextMesh is not null)
        {
            costValueTextMesh.text = MoneyText.Whole(CompleteConditionCount);
        }
    }

    private void DoScale(float scale)
    {
        _scaleTween.Kill();
        _scaleTween = transform.TweenScale(scale, 0.2f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsInitialized || other.gameObject.layer != StackObjectsContainerBehaviour.CharacterLayer)
        {
            return;
        }

        DoScale(1.1f);
        _isPlayerStaying = true;
        if (!TryGetCharacterContainer(other, out var target) || target is null)
        {
            return;
        }

        _playerContainer = target;
        if (target.GetStackObjectsAmountByType(costObjectType) == 0)
        {
            return;
        }

        var price = StackObjectsManager.Instance.GetPrefab(costObjectType).price;
        var remaining = CompleteConditionCount;

        // A free item or a box already paid would divide by zero: pay at the slowest default rate.
        _interval = price > 0 && remaining > 0 ? Mathf.Clamp(price / (float)remaining, 0f, 0.1f) : 0.1f;
        _preCount = _interval > 0f ? (int)(Time.smoothDeltaTime / _interval) + 1 : 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsInitialized && other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer)
        {
            DoScale(1f);
            _isPlayerStaying = false;
        }
    }

    protected override void Update()
    {
        if (!IsInitialized || Data is null)
        {
            return;
        }

        if (progress is not null)
        {
            // A node with no price counts as fully paid.
            progress.fillAmount = total_count > 0 ? (total_count - CompleteConditionCount) / (float)total_count : 1f;
        }

        if (Data.IsCompleted)
        {
            gameObject.SetActive(false);
            return;
        }

        var player = _playerContainer;
        if (!_isPlayerStaying || Time.time - _lastCostTime < _interval || player is null || player.GetStackObjectsAmountByType(costObjectType) < 1)
        {
            return;
        }

        for (var k = 0; k < _preCount; k++)
        {
            if (player.GetStackObjectsAmountByType(costObjectType) < 1)
            {
                continue;
            }

            var item = player.RemoveObjectByType(costObjectType)!;
            Container!.Add(item);
            CompleteConditionCount -= item.price;
            if (CompleteConditionCount <= 0)
            {
                Data.Complete();
                return;
            }

            _lastCostTime = Time.time;
        }
    }
}
