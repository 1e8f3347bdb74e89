using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The game's window: feeds mouse and keyboard into <see cref="World.InputFeed"/>, steps the world with the
/// measured frame time, draws it and writes the screenshots it asked for. Raylib has one window per process.
/// </summary>
public sealed partial class RaylibWindow : IDisposable
{
    private static bool s_open;

    private readonly TextDrawer _text;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly StillBackdrop _still = new();
    private readonly List<string> _captures = new();
    private const int StillFps = 15;

    private readonly bool _audio;
    private readonly int _targetFps;
    private readonly RaylibAudioOutput? _audioOutput;
    private bool _disposed;

    private RaylibWindow(WindowOptions options)
    {
        _targetFps = options.TargetFps;
        _text = new TextDrawer();
        Engine.UI.TextMetrics.measurer = _text;
        _ui = new UiRenderer(_text);
        _scene = new SceneRenderer(_text, _ui) { Cards = options.Cards };
        if (options.Audio)
        {
            // The device libraries' own complaints would bury the one line below.
            using (QuietNativeOutput.Begin())
            {
                RL.Raylib.InitAudioDevice();
            }

            _audio = RL.Raylib.IsAudioDeviceReady();
            if (_audio)
            {
                _audioOutput = new RaylibAudioOutput();
                Audio.output = _audioOutput;
            }
            else
            {
                Debug.Log("No audio device opened: the game runs silently.");
            }
        }
    }

    /// <summary>Why a window cannot open here (no display), or null when it may.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.";
        }

        return null;
    }

    /// <summary>Opens the window or throws <see cref="WindowOpenException"/> with a one-line reason.</summary>
    public static RaylibWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (s_open)
        {
            throw new WindowOpenException("A window is open already.");
        }

        if (DisplayProblem() is { } problem)
        {
            throw new WindowOpenException(problem);
        }

        NativeHeap.KeepFreedMemory();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = options.Antialiasing ? RL.ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable)
        {
            flags |= RL.ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= RL.ConfigFlags.VSyncHint;
        }

        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            throw new WindowOpenException("The window did not open (no usable display or OpenGL 3.3).");
        }

        s_open = true;
        try
        {
            X11Guard.Install();
            X11QuickClicks.Start();
            SetIcon(options);
            RL.Raylib.SetWindowMinSize(270, 480);
            // The window keeps its own pace (see WaitOutFrame), so raylib never waits.
            RL.Raylib.SetTargetFPS(0);
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
            var window = new RaylibWindow(options);
            Screen.SetResolution(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
            return window;
        }
        catch (Exception e)
        {
            RL.Raylib.CloseWindow();
            s_open = false;
            throw e as WindowOpenException ?? new WindowOpenException(e.Message, e);
        }
    }

    /// <summary>True once the player asked to close the window.</summary>
    public bool CloseRequested => RL.Raylib.WindowShouldClose() || X11Guard.WindowLost;

    private static unsafe void SetIcon(WindowOptions options)
    {
        var size = options.IconSize;
        if (options.Icon is not { } pixels || size <= 0 || pixels.Length != size * size * 4)
        {
            return;
        }

        var image = RL.Raylib.GenImageColor(size, size, RL.Color.Blank);
        try
        {
            // A fresh image is 8-bit RGBA, rows from the top: the pixels copy straight in.
            new ReadOnlySpan<byte>(pixels).CopyTo(new Span<byte>(image.Data, pixels.Length));
            RL.Raylib.SetWindowIcon(image);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>True when an audio device opened.</summary>
    public bool HasAudio => _audio;

    /// <summary>Audio sources sounding on the device now (0 without one).</summary>
    public int AudioVoices => _audioOutput?.Voices ?? 0;

    /// <summary>How often the static shadow map was redrawn (it should stay put while the scenery does).</summary>
    public int ShadowRedraws => _scene.ShadowRedraws;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _scene.ParticlesDrawn;

    /// <summary>Mesh renderers drawn in the last frame: those in the camera's view.</summary>
    public int RenderersDrawn => _scene.RenderersDrawn;

    /// <summary>Triangles of the mesh renderers drawn in the last frame.</summary>
    public int TrianglesDrawn => _scene.TrianglesDrawn;

    /// <summary>Whether copies of card-able meshes (dough, coins, pizza boxes) are drawn as cards; off draws them as meshes.</summary>
    public bool Cards
    {
        get => _scene.Cards;
        set => _scene.Cards = value;
    }

    /// <summary>Mesh renderers of the last frame drawn as cards.</summary>
    public int CardsDrawn => _scene.CardsDrawn;

    /// <summary>How many times a card atlas has been drawn.</summary>
    public int CardAtlasDraws => _scene.CardAtlasDraws;

    /// <summary>Reads the real mouse and keyboard into the world (tests that script input turn it off).</summary>
    public bool FeedsInput { get; set; } = true;

    /// <summary>
    /// With <see cref="FeedsInput"/>, also reads the mouse and the focus. Off, only the keys are read, so a script
    /// that drives the pointer (the autopilot) keeps it while the keys still pause, resize or mute.
    /// </summary>
    public bool FeedsPointer { get; set; } = true;

    /// <summary>Runs frames until the window is closed.</summary>
    public void Run(World world)
    {
        while (!CloseRequested)
        {
            Frame(world);
        }
    }

    /// <summary>
    /// One frame: input, <c>world.Step</c> (the measured frame time, or <paramref name="fixedSeconds"/>),
    /// drawing, then the screenshots the frame asked for.
    /// </summary>
    public void Frame(World world, float? fixedSeconds = null)
    {
        var start = RL.Raylib.GetTime();
        if (FeedsInput)
        {
            FeedInput(world.InputFeed, FeedsPointer);
        }
        else
        {
            ForgetPointer();
        }

        var w = RL.Raylib.GetScreenWidth();
        var h = RL.Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
        {
            Screen.SetResolution(w, h);
        }

        world.Step(fixedSeconds ?? RL.Raylib.GetFrameTime());
        _audioOutput?.Update();
        FollowDisplayMode();
        Draw(world);

        // While game time stands still (paused) a few frames a second keep the overlay responsive at little cost.
        var fps = Time.timeScale == 0f ? StillFps : _targetFps;
        if (fps > 0)
        {
            WaitOutFrame(world, start + (1.0 / fps));
        }
    }

    // Raylib reads the events once a frame, so a click or a key tap quicker than a frame would be down and up
    // again unseen. The rest of the frame is waited out here instead, reading the input about every
    // millisecond; the feed keeps every press it saw for the next frame.
    private void WaitOutFrame(World world, double end)
    {
        // Each read of the events empties raylib's queue of key presses, so what the frame's own read found
        // is taken first.
        while (true)
        {
            if (FeedsInput)
            {
                FeedInput(world.InputFeed, FeedsPointer);
            }

            var left = end - RL.Raylib.GetTime();
            if (left <= 0 || CloseRequested)
            {
                return;
            }

            // The last stretch is spun: a sleep may overshoot by a millisecond or more.
            if (left > 0.002)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(200);
            }

            RL.Raylib.PollInputEvents();
        }
    }

    private void FollowDisplayMode()
    {
        if (Screen.fullScreen != RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode))
        {
            RL.Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Draws the world as it stands, without stepping it, and writes pending screenshots.</summary>
    public void Draw(World world)
    {
        RL.Raylib.BeginDrawing();
        var camera = Camera.main;
        var clear = camera is not null ? camera.backgroundColor : Rendering.RenderSettings.clearColor;
        RL.Raylib.ClearBackground(SceneRenderer.ToRl(clear));
        if (camera is not null)
        {
            DrawScene(world, camera);
        }

        _ui.DrawOverlays(world);

        _captures.Clear();
        world.TakeCaptureRequests(_captures);
        for (var i = 0; i < _captures.Count; i++)
        {
            world.ReportCapture(_captures[i], WriteCapture(_captures[i]));
        }

        RL.Raylib.EndDrawing();
    }

    // With game time stopped the scene is drawn once and kept; the interface over it is drawn every frame.
    private void DrawScene(World world, Camera camera)
    {
        var still = Time.timeScale == 0f;
        if (still && _still.IsValid)
        {
            _still.Draw();
            return;
        }

        _scene.Draw(world, camera);
        if (still)
        {
            _still.Keep();
        }
        else
        {
            _still.Forget();
        }
    }

    // Null once written, otherwise why not.
    private static string? WriteCapture(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"The screenshot could not be written to {path}: {e.Message}");
            return e.Message;
        }

        var image = RL.Raylib.LoadImageFromScreen();
        var ok = RL.Raylib.ExportImage(image, full);
        RL.Raylib.UnloadImage(image);
        if (!ok)
        {
            Debug.LogError($"The screenshot could not be written to {full}.");
            return "the image could not be written";
        }

        return null;
    }

    private static void FeedInput(InputFeed feed, bool pointer)
    {
        if (pointer)
        {
            var focused = RL.Raylib.IsWindowFocused();
            feed.SetFocused(focused);
            if (!focused)
            {
                ForgetPointer();
                feed.ReleaseAll();
                return;
            }

            FeedPointer(feed);
        }
        else
        {
            // Clicks the display reported while a script held the pointer are not the game's.
            ForgetPointer();
        }

        var keys = KeyMap.Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            feed.SetKey(keys[i].Key, RL.Raylib.IsKeyDown(keys[i].Raylib));
        }

        // A key tapped between two reads is up again already; raylib's queue of presses still has it.
        for (var pressed = RL.Raylib.GetKeyPressed(); pressed != 0; pressed = RL.Raylib.GetKeyPressed())
        {
            if (KeyMap.TryFind(pressed, out var key) && !RL.Raylib.IsKeyDown((RL.KeyboardKey)pressed))
            {
                feed.SetKey(key, true);
                feed.SetKey(key, false);
            }
        }
    }

    /// <summary>Closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Engine.UI.TextMetrics.measurer == _text)
        {
            Engine.UI.TextMetrics.measurer = null;
        }

        _still.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _text.Dispose();
        if (_audioOutput is not null)
        {
            if (Audio.output == _audioOutput)
            {
                Audio.output = null!;
            }

            _audioOutput.Dispose();
        }

        if (_audio)
        {
            RL.Raylib.CloseAudioDevice();
        }

        X11QuickClicks.Stop();
        RL.Raylib.CloseWindow();
        s_open = false;
    }
}
