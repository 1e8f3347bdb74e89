/*
 * Plays the restaurant scene without a window, one sixtieth of a second per step, and checks sound
 * cues, the mute switch and its HUD icon. The three tests that play in this process begin with
 * Start, because Sounds, Player and the scene lookups need a loaded world. The save backend
 * belongs to the test object rather than the world, so a second Start sees what the first one
 * stored. The last test launches the built game as a child process and judges it by its exit code
 * and printed lines.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>The cues of the real restaurant played headless (into the silent output), and the mute switch.</summary>
public sealed class SoundScenarioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private World? _world;

    public void Dispose() => _world?.Dispose();

    private void Start()
    {
        _world?.Dispose();
        // A fixed seed makes each Start draw from the same random sequence.
        Random.InitState(5);
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame);
    }

    private static GameSounds Sounds => GameSounds.Instance;

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    /// <summary>
    /// Steers by dragging: the pointer goes down at the screen centre and is held off it in the
    /// target's direction, with world Z taken as screen Y. It gives up after 600 frames (10 s)
    /// without failing, so a walk that falls short shows up only in the caller's asserts.
    /// </summary>
    private void WalkTo(Vector3 target)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        _world!.InputFeed.PressPointer(centre);
        _world.Step(Frame);
        for (var f = 0; f < 600; f++)
        {
            var p = Player.transform.position;
            var to = new Vector2(target.X - p.X, target.Z - p.Z);
            // Leaving here also keeps Normalize below from getting a zero vector, which would give
            // NaN.
            if (to.Length() < 0.25f)
            {
                break;
            }

            // The drag is 20 pixels plus 40 per unit of distance, capped at 60: 0.5 units away
            // gives 40 pixels, and from 1 unit on it stays at 60.
            _world.InputFeed.MovePointer(centre + (Vector2.Normalize(to) * MathF.Min(60f, 20f + (to.Length() * 40f))));
            _world.Step(Frame);
        }

        _world.InputFeed.ReleasePointer();
        _world.Step(Frame);
    }

    [Fact]
    public void Paying_picking_up_and_unlocking_sound_their_cues_silently_without_a_device_and_the_start_sounds_nothing()
    {
        Start();
        Assert.IsType<SilentAudioOutput>(Audio.output);
        // Half a second of play, so a cue set off by loading or by the first frames would be
        // counted below.
        _world!.Step(Frame, 30);
        foreach (var cue in Enum.GetValues<GameCue>())
        {
            Assert.Equal(0, Sounds.PlayedCount(cue));
        }

        var box = GameObject.Find("InteactiveObjects/UnlockObjects/CostBox_DoughTable")!.transform.position;
        WalkTo(box);
        _world.Step(Frame, 120);
        Assert.True(Sounds.PlayedCount(GameCue.Pay) > 0, $"paying made no sound: money {Player.Container.GetStackObjectsAmountByType(StackObjectType.Money)} at {Player.transform.position}, coins {Sounds.PlayedCount(GameCue.CoinPickup)} unlock {Sounds.PlayedCount(GameCue.Unlock)}");
        Assert.Equal(1, Sounds.PlayedCount(GameCue.Unlock));

        var shelf = GameObject.Find("InteactiveObjects/UnlockObjects/RawMaterialShelf")!.transform.position;
        WalkTo(shelf + UnlockObjectsContent.ZoneOffset);
        _world.Step(Frame, 120);
        Assert.True(Sounds.PlayedCount(GameCue.PickUp) > 0, "picking up made no sound");
    }

    [Fact]
    public void The_mute_switch_is_kept_in_the_save_and_the_m_key_flips_it()
    {
        Start();
        Assert.False(Sounds.Muted);
        _world!.InputFeed.SetKey(KeyCode.M, true);
        _world.Step(Frame);
        _world.InputFeed.SetKey(KeyCode.M, false);
        _world.Step(Frame);
        Assert.True(Sounds.Muted);

        // The old world is disposed and a new one loads from the same backend, as in a restart.
        Start();
        Assert.True(Sounds.Muted);
        Assert.Equal(1, KeyValueStore.OpenMemory(_save).GetInt(GameSounds.MutedKey));

        // The HUD's button flips it back.
        var button = GameObject.Find("UI/SoundButton")!.GetComponent<Engine.UI.Button>()!;
        // No frame is stepped before the assert, so the click has to take effect within Invoke
        // itself.
        button.onClick.Invoke();
        Assert.False(Sounds.Muted);
    }

    [Fact]
    public void The_hud_icon_follows_the_switch_from_the_key_and_the_button_and_shows_sound_on_once_the_sounds_go()
    {
        Start();
        var icon = GameObject.Find("UI/SoundButton/Icon")!.GetComponent<Engine.UI.Image>()!;
        var button = GameObject.Find("UI/SoundButton")!.GetComponent<Engine.UI.Button>()!;
        _world!.Step(Frame, 5);
        Assert.Same(SoundToggleButton.SoundOn, icon.sprite);

        _world.InputFeed.SetKey(KeyCode.M, true);
        _world.Step(Frame);
        _world.InputFeed.SetKey(KeyCode.M, false);
        _world.Step(Frame, 5);
        Assert.Same(SoundToggleButton.SoundOff, icon.sprite);

        button.onClick.Invoke();
        _world.Step(Frame, 5);
        Assert.Same(SoundToggleButton.SoundOn, icon.sprite);
        button.onClick.Invoke();
        _world.Step(Frame, 5);
        Assert.Same(SoundToggleButton.SoundOff, icon.sprite);

        // Done while the icon shows SoundOff, so SoundOn afterwards proves that the icon reacted
        // to the loss of the sounds.
        SceneObject.Destroy(Sounds.gameObject);
        _world.Step(Frame, 2);
        Assert.Same(SoundToggleButton.SoundOn, icon.sprite);
    }

    [SkippableFact]
    public void Without_an_audio_device_the_terminal_gets_one_line_instead_of_the_device_libraries_errors()
    {
        Skip.If(Engine.Raylib.RaylibWindow.DisplayProblem() is not null, "needs a display");
        var folder = Path.Combine(Path.GetTempPath(), "tp-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "TinyPizzeria.dll"), "--data-dir", folder, "--reset", "--frames", "3" })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Both pipes are drained while the child runs. Read only after the wait, a full pipe
            // could block the child until the timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the game did not stop after its frames");
            var all = output.Result + error.Result;
            Assert.Equal(0, process.ExitCode);
            // The exit code is checked before this skip, so a crash still fails the test on a
            // machine with an audio device.
            Skip.IfNot(all.Contains("No audio device", StringComparison.Ordinal), "this machine has an audio device");
            // Trimming also drops a trailing carriage return and any indent, which the StartsWith
            // check below relies on.
            var lines = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines, l => l.Contains("No audio device", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        }
        finally
        {
            // Deleting a missing folder throws, and the child may have ended before creating it.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
