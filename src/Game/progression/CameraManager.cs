/// <summary>
/// Plays queued camera close-ups one after another, 1.5 s each. The object starts growing while the camera
/// settles on it, so the close-up shows the growth rather than the empty floor it will stand on.
/// </summary>
public class CameraManager : ManagerBase<CameraManager>
{
    /// <summary>Seconds from the close-up camera switching on to its action (the object's growth).</summary>
    public const float ActionDelay = 0.3f;

    /// <summary>Seconds a close-up lasts in all.</summary>
    public const float CloseUpDuration = 1.5f;

    // Made with the manager, with room for every close-up one unlock pass can queue, so a queued one allocates nothing.
    private List<GameObject>? _waitingPlayCameraList = new(CloseUpsAtOnce);
    private List<Action>? _waitingPlayCameraMoveToActionList = new(CloseUpsAtOnce);
    private const int CloseUpsAtOnce = 32;
    private bool _isPlaying;

    // Made with the manager: a close-up, the first one too, plays without building its callbacks or lists.
    private readonly DelayEventHandler.OnTimeOverEventHandler _arrived;
    private readonly DelayEventHandler.OnTimeOverEventHandler _done;

    /// <summary>Creates the manager and the callbacks its close-ups use.</summary>
    public CameraManager()
    {
        _arrived = Arrived;
        _done = Done;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();

        // The timer that spaces a close-up and the brain that plays it are made now, not by the first unlock in the
        // middle of play.
        this.GetDelayEventHandler();
        gameObject.world.GetSystem<CameraBrain>();
    }

    /// <summary>Queues a close-up camera and what to run once it has arrived.</summary>
    public void AddPlayCamera(GameObject waitPlayCamera, Action action)
    {
        (_waitingPlayCameraList ??= new List<GameObject>()).Add(waitPlayCamera);
        (_waitingPlayCameraMoveToActionList ??= new List<Action>()).Add(action);
        updatesEachFrame = true;
    }

    /// <summary>True while a close-up plays.</summary>
    public bool IsPlaying => _isPlaying;

    // Behaviours that sleep between the starts and ends of close-ups (signs hidden while one plays).
    private readonly SleepingWatchers _playWatchers = new(PlayWatchersUpFront);
    private const int PlayWatchersUpFront = 128;

    /// <summary>Switches <paramref name="watcher"/>'s per-frame calls back on whenever <see cref="IsPlaying"/> changes, from now on, so it may sleep in between.</summary>
    public void WakeOnPlayChange(Behaviour watcher)
    {
        // A worker's sign goes with its worker: the destroyed leave the list at the next wake.
        _playWatchers.Add(watcher);
    }

    private void SetPlaying(bool playing)
    {
        _isPlaying = playing;
        _playWatchers.WakeAll(forget: false);
    }

    protected override void Update()
    {
        if (_isPlaying || _waitingPlayCameraList is null || _waitingPlayCameraList.Count == 0)
        {
            // Asleep until a close-up is queued or the one playing ends.
            updatesEachFrame = false;
            return;
        }

        SetPlaying(true);
        _waitingPlayCameraList[0].SetActive(true);
        this.Delay(ActionDelay, _arrived);
    }

    private void Arrived()
    {
        _waitingPlayCameraMoveToActionList![0]?.Invoke();
        this.Delay(CloseUpDuration - ActionDelay, _done);
    }

    private void Done()
    {
        _waitingPlayCameraList![0].SetActive(false);
        SetPlaying(false);
        _waitingPlayCameraList.RemoveAt(0);
        _waitingPlayCameraMoveToActionList!.RemoveAt(0);
        updatesEachFrame = true;
    }
}
