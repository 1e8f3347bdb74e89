namespace Engine.Tweening;

/// <summary>Tweens that are not bound to a transform, and killing by target.</summary>
public static class Tweens
{
    /// <summary>Starts an empty sequence; append its steps in the same frame.</summary>
    public static Sequence Sequence()
    {
        var system = TweenSystem.Current;
        var index = system.Create(TweenKind.Sequence, 0f, null, null);
        return new Sequence(new Tween(system, index, system.Core(index).Generation));
    }

    /// <summary>Tweens a number and hands every value to <paramref name="onUpdate"/>; killed when <paramref name="target"/> is destroyed.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate, SceneObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var system = TweenSystem.Current;
        var index = system.Create(TweenKind.Float, duration, target, null);
        var core = system.Core(index);
        core.FromF = from;
        core.ToF = to;
        core.OnUpdate = onUpdate;
        return new Tween(system, index, core.Generation);
    }

    /// <summary>Kills, without completion (see <see cref="Tween.Kill(bool)"/>), every tween on <paramref name="target"/> (a game object includes its components); returns how many.</summary>
    public static int Kill(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return World.HasCurrent && World.Current.TryGetSystem<TweenSystem>() is { } system ? system.KillTarget(target) : 0;
    }
}
