using Engine.Storage;

/// <summary>Keeps the game progress, a persisted counter raised by completing certain unlock nodes.</summary>
public sealed class GameManager : ManagerBase<GameManager>
{
    private const string ProgressKey = "GameProgress";

    // One step per completed node: far below this in any tree.
    private const int MaxProgress = 1_000_000;

    // -1: not read from the store yet.
    private int _gameProgress = -1;

    // Behaviours asleep on a wait the progress sets (how many customers, how often): woken at every change.
    private readonly SleepingWatchers _watchers = new(2);

    /// <summary>Switches <paramref name="watcher"/>'s per-frame calls back on at every later change of <see cref="GameProgress"/>.</summary>
    public void WakeOnChange(Behaviour watcher)
    {
        _watchers.Add(watcher);
    }

    /// <summary>The game progress; read once from the store, written through at every change.</summary>
    public int GameProgress
    {
        get
        {
            if (_gameProgress == -1)
            {
                _gameProgress = Prefs.GetInt(ProgressKey, 0, 0, MaxProgress);
            }

            return _gameProgress;
        }
        set
        {
            _gameProgress = value;
            Prefs.SetInt(ProgressKey, value);
            _watchers.WakeAll(forget: false);
        }
    }
}
