using System.Collections;

/// <summary>Delayed calls on a scene object: its one-shot timer, or independent waiting routines.</summary>
public static class DelayExtend
{
    /// <summary>The timer of the component's object, added when it has none.</summary>
    public static DelayEventHandler GetDelayEventHandler(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GetComponent<DelayEventHandler>() ?? component.gameObject.AddComponent<DelayEventHandler>();
    }

    /// <summary>Arms the object's timer (see <see cref="DelayEventHandler.Delay"/>) and returns the component.</summary>
    public static T Delay<T>(this T component, float timer, DelayEventHandler.OnTimeOverEventHandler? handler) where T : Component
    {
        component.GetDelayEventHandler().Delay(timer, handler);
        return component;
    }

    /// <summary>Starts an independent routine on the behaviour that calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public static Coroutine NewDelay(this Behaviour component, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartCoroutine(DelayEvent(seconds, action));
    }

    /// <summary>A routine that waits <paramref name="seconds"/> of game time, then calls <paramref name="action"/> once.</summary>
    public static IEnumerator DelayEvent(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Wait(seconds, action);
    }

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
