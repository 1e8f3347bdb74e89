using System.Collections;

namespace Engine;

/// <summary>Runs the coroutines of a world: resumed once per frame after Update, in order of start.</summary>
internal sealed class CoroutineScheduler
{
    // Frame times are floats: 5 frames of 0.02 s sum to a hair under 0.1 s, which must still end a 0.1 s wait.
    private const double WaitTolerance = 1e-5;

    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        owner._coroutineCount++;
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (!co.isDone)
        {
            Finish(co);
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (owner._coroutineCount == 0)
        {
            return;
        }

        foreach (var co in _running)
        {
            if (!co.isDone && ReferenceEquals(co.owner, owner))
            {
                Finish(co);
            }
        }
    }

    private static void Finish(Coroutine co)
    {
        co.isDone = true;
        co.owner._coroutineCount--;
    }

    /// <summary>Resumes every coroutine whose wait is over; those started during this pass wait for the next frame.</summary>
    public void ResumeAll(IAllocationProbe? probe = null)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.isDone)
            {
                continue;
            }

            // Started from OnDisable or OnDestroy of a behaviour that was being destroyed.
            if (co.owner._destroyed)
            {
                Finish(co);
                continue;
            }

            if (co.waitingFor is not null)
            {
                if (!co.waitingFor.isDone)
                {
                    continue;
                }

                co.waitingFor = null;
            }
            else if (co.resumeAt > Time.timeAsDouble + WaitTolerance)
            {
                continue;
            }

            var mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Advance(co);
            World.Measured(probe, co.owner, "Coroutine", mark);
        }

        _running.RemoveAll(static c => c.isDone);
    }

    private static void Advance(Coroutine co)
    {
        if (!co.routine.MoveNext())
        {
            if (!co.isDone)
            {
                Finish(co);
            }

            return;
        }

        switch (co.routine.Current)
        {
            case WaitForSeconds wait:
                co.resumeAt = Time.timeAsDouble + wait.seconds;
                break;
            case Coroutine other:
                co.waitingFor = other;
                break;
            case IEnumerator nested:
                co.waitingFor = co.owner.StartCoroutine(nested);
                break;
            default:
                // null and anything else: the next frame.
                co.resumeAt = double.MinValue;
                break;
        }
    }
}
