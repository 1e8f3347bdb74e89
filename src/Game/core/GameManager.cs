using Engine.Storage;

/// <summary>Keeps the game progress, a persisted counter raised by completing certain unlock nodes.</summary>
public sealed class GameManager : ManagerBase<GameManager>
{
    private const string ProgressKey = "GameProgress";

    // -1: not read from the store yet.
    private int _gameProgress = -1;

    /// <summary>The game progress; read once from the store, written through at every change.</summary>
    public int GameProgress
    {
        get
        {
            if (_gameProgress == -1)
            {
                _gameProgress = Prefs.GetInt(ProgressKey, 0);
            }

            return _gameProgress;
        }
        set
        {
            _gameProgress = value;
            Prefs.SetInt(ProgressKey, value);
        }
    }
}
