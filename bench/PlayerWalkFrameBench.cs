using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>A frame of the player walking under a dragged joystick, with its model posed by the rig, must not allocate.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerWalkFrameBench
{
    private World _world = null!;
    private float _angle;

    /// <summary>Builds the scene: canvas and joystick, a camera, and a player with its model; the pointer is pressed.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var canvas = ZelmorToolkit.CreateSimpleStandardCanvas();
        var joyStick = JoyStickPanelBuilder.Build(canvas.transform);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();

        var player = new GameObject("Player");
        player.SetActive(false);
        var animator = new GameObject("Animator", player.transform).AddComponent<Animator>();
        CharacterModel.Build(animator.transform, CharacterColors.Player);
        player.AddComponent<PlayerMoveBehaviour>().joyStickPanel = joyStick;
        player.SetActive(true);

        _world.InputFeed.PressPointer(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        _world.Step(1f / 60f, 10);
    }

    /// <summary>Releases the world.</summary>
    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame of 1/60 s with the finger circling beyond the rim.</summary>
    [Benchmark]
    public void Frame()
    {
        _angle += 0.02f;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        _world.InputFeed.MovePointer(centre + (new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * 120f));
        _world.Step(1f / 60f);
    }
}
