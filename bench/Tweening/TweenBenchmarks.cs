/*
 * Holds two separate measurements, each with its own setup, so a run has either the endless tweens
 * or the reusable batch in its world, not both. The first advances the tween system directly,
 * leaving the rest of the world step out; the second creates short tweens and lets a full world
 * step finish them.
 */
using BenchmarkDotNet.Attributes;
using Engine.Tweening;

namespace Bench.Tweening;

/// <summary>Frame cost of many running tweens, and the allocations of starting and finishing tweens.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private const int Running = 10_000;
    /// <summary>
    /// Also the OperationsPerInvoke value, so BenchmarkDotNet reports figures per item; an odd
    /// item's share covers a sequence of two scale tweens.
    /// </summary>
    private const int Batch = 1_000;

    private World _world = null!;
    private TweenSystem _system = null!;
    private Transform[] _items = null!;

    [GlobalSetup(Target = nameof(AdvanceTenThousandTweens))]
    public void SetupRunning()
    {
        _world = new World();
        _system = _world.GetSystem<TweenSystem>();
        for (var i = 0; i < Running; i++)
        {
            var t = new GameObject("Item").transform;
            // Gives 2,500 tweens of each kind, all looping without end so that the load stays the
            // same however many frames are measured.
            switch (i % 4)
            {
                case 0:
                    t.TweenLocalMove(new Vector3(i, 1f, 0f), 2f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.TweenLocalJump(new Vector3(0f, 0f, i), 1f, 1, 2f).SetLoops(-1);
                    break;
                case 2:
                    t.TweenRotate(new Vector3(0f, 360f, 0f), 5f, RotateMode.Additive).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                default:
                    t.TweenPunchScale(new Vector3(0.3f, 0f, 0.3f), 0.3f).SetLoops(-1);
                    break;
            }
        }
    }

    [GlobalSetup(Target = nameof(StartAndFinishThousandTweens))]
    public void SetupBatch()
    {
        _world = new World();
        _system = _world.GetSystem<TweenSystem>();
        _items = new Transform[Batch];
        for (var i = 0; i < Batch; i++)
        {
            _items[i] = new GameObject("Item").transform;
        }

        // Reserving room and running one batch here keeps first-use costs out of the measured
        // calls.
        _system.Reserve(Batch);
        StartAndFinishThousandTweens();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One tween pass over 10,000 running tweens (moves, jumps, spins and punches).</summary>
    [Benchmark]
    public void AdvanceTenThousandTweens() => _system.FrameAdvance(1f / 60f);

    /// <summary>1,000 tweens started and finished in one frame: divide the allocation by 1,000.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void StartAndFinishThousandTweens()
    {
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            if ((i & 1) == 0)
            {
                items[i].TweenLocalJump(new Vector3(0f, 0f, i & 7), 0.5f, 1, 0.01f);
            }
            else
            {
                Tweens.Sequence().Append(items[i].TweenScale(1.1f, 0.005f)).Append(items[i].TweenScale(1f, 0.005f));
            }
        }

        // One step of 0.02 s outlasts both kinds, the 0.01 s jump and the sequence of 0.005 +
        // 0.005 s, so the next call starts with the items free.
        _world.Step(0.02f);
    }
}
