/// <summary>Plays queued camera close-ups one after another, 1.5 s each.</summary>
public class CameraManager : ManagerBase<CameraManager>
{
    private List<GameObject>? _waitingPlayCameraList;
    private List<Action>? _waitingPlayCameraMoveToActionList;
    private bool _isPlaying;

    /// <summary>Queues a close-up camera and what to run once it has arrived.</summary>
    public void AddPlayCamera(GameObject waitPlayCamera, Action action)
    {
        (_waitingPlayCameraList ??= new List<GameObject>()).Add(waitPlayCamera);
        (_waitingPlayCameraMoveToActionList ??= new List<Action>()).Add(action);
    }

    /// <summary>True while a close-up plays.</summary>
    public bool IsPlaying => _isPlaying;

    protected override void Update()
    {
        if (_isPlaying || _waitingPlayCameraList is null || _waitingPlayCameraList.Count == 0)
        {
            return;
        }

        _isPlaying = true;
        _waitingPlayCameraList[0].SetActive(true);
        this.Delay(0.5f, () =>
        {
            _waitingPlayCameraMoveToActionList![0]?.Invoke();
            this.Delay(1.0f, () =>
            {
                _waitingPlayCameraList[0].SetActive(false);
                _isPlaying = false;
                _waitingPlayCameraList.RemoveAt(0);
                _waitingPlayCameraMoveToActionList.RemoveAt(0);
            });
        });
    }
}
