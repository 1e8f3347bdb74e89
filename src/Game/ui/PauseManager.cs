using Engine.UI;

/// <summary>
/// Pauses the game: Esc, or the window losing the focus, stops game time and shows the "Paused" overlay;
/// Esc or its Resume button starts it again exactly where it stopped. The overlay appears from the frame after
/// the pause, so a screenshot taken while pausing does not show it.
/// </summary>
public sealed class PauseManager : ManagerBase<PauseManager>
{
    /// <summary>The overlay shown while paused; inactive while the game runs.</summary>
    public GameObject? overlay;

    /// <summary>The overlay's Resume button.</summary>
    public Button? resumeButton;

    /// <summary>Pause when the window loses the focus.</summary>
    public bool pauseOnFocusLoss = true;

    private readonly List<AudioSource> _silenced = new();
    private float _resumeScale = 1f;
    private bool _hadFocus;
    private int _overlayFrame = -1;

    /// <summary>True while the game is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True when a live pause manager exists in the running scene.</summary>
    public static bool Exists => Instance.IsAlive() && Instance.gameObject.world == World.Current;

    /// <summary>Stops game time; the overlay shows from the next frame on. Nothing happens when already paused.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        _resumeScale = Time.timeScale > 0f ? Time.timeScale : 1f;
        Time.timeScale = 0f;
        _overlayFrame = Time.frameCount + 1;
        updatesEachFrame = true;

        // Sounds run on real time; they stop with the game and go on from where they were.
        gameObject.world.GetSystem<AudioSystem>().PauseAll(_silenced);
    }

    /// <summary>Starts game time again at the speed it had and hides the overlay. Nothing happens when not paused.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.timeScale = _resumeScale;
        _overlayFrame = -1;
        overlay?.SetActive(false);
        for (var i = 0; i < _silenced.Count; i++)
        {
            if (_silenced[i].IsAlive())
            {
                _silenced[i].UnPause();
            }
        }

        _silenced.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        resumeButton?.onClick.AddListener(Resume);
        overlay?.SetActive(false);
    }

    protected override void Update()
    {
        if (_overlayFrame >= 0 && Time.frameCount >= _overlayFrame)
        {
            _overlayFrame = -1;
            overlay?.SetActive(true);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }
        else if (!IsPaused && pauseOnFocusLoss && _hadFocus && !Application.isFocused)
        {
            Pause();
        }

        // Only a loss pauses: a window that has not had the focus yet (still being mapped) keeps playing.
        _hadFocus = Application.isFocused;

        // Between keys and changes of the focus nothing changes here, unless the overlay is still to show.
        if (_overlayFrame < 0)
        {
            updatesEachFrame = false;
            Input.WakeOnEvent(this);
        }
    }
}
