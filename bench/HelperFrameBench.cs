using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>A frame with a following camera and a running delay timer must not allocate.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HelperFrameBench
{
    private World _world = null!;
    private Transform _target = null!;
    private DelayEventHandler _timer = null!;
    private DelayEventHandler.OnTimeOverEventHandler _rearm = null!;
    private float _x;

    /// <summary>Builds the scene: a target, a camera following it after the updates, and a self-rearming timer.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _target = new GameObject("Player").transform;
        var camera = new GameObject("Main Camera");
        camera.transform.position = new Vector3(0f, 10f, -10f);
        var driver = camera.AddComponent<CameraFollowDriver>();
        driver.followTarget = _target;
        driver.followMode = CameraFollowMode.LateUpdate;
        _timer = new GameObject("Timer").AddComponent<DelayEventHandler>();
        _rearm = () => _timer.Delay(0.1f, _rearm);
        _timer.Delay(0.1f, _rearm);
        _world.Step(0.02f, 10);
    }

    /// <summary>Releases the world.</summary>
    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame of 1/60 s with the target moving.</summary>
    [Benchmark]
    public void Frame()
    {
        _x += 0.01f;
        _target.position = new Vector3(_x, 0f, 0f);
        _world.Step(1f / 60f);
    }
}
