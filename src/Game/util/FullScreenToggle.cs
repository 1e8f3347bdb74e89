using Engine.Storage;

/// <summary>F11, or Alt+Enter, switches between the window and full screen; the choice is kept in the save.</summary>
public sealed class FullScreenToggle : Behaviour
{
    /// <summary>The save key of the choice: 1 full screen, 0 windowed.</summary>
    public const string PrefsKey = "SettingFullScreen";

    private int _fullScreen = -1;

    /// <summary>The kept choice (read from the save once).</summary>
    public bool FullScreen
    {
        get
        {
            if (_fullScreen == -1)
            {
                _fullScreen = Prefs.GetInt(PrefsKey, 0) == 1 ? 1 : 0;
            }

            return _fullScreen == 1;
        }

        private set
        {
            _fullScreen = value ? 1 : 0;
            Prefs.SetInt(PrefsKey, _fullScreen);
        }
    }

    /// <summary>True in a frame in which the player asked to toggle.</summary>
    public static bool ToggleRequested()
        => Input.GetKeyDown(KeyCode.F11)
            || (Input.GetKeyDown(KeyCode.Return) && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)));

    protected override void Start() => Screen.fullScreen = FullScreen;

    protected override void Update()
    {
        if (ToggleRequested())
        {
            FullScreen = !FullScreen;
            Screen.fullScreen = FullScreen;
        }

        // Only a key does anything: asleep until the next one.
        updatesEachFrame = false;
        Input.WakeOnEvent(this);
    }
}
