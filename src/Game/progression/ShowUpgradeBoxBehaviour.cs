using Engine.Physics;
using Engine.Tweening;

/// <summary>
/// An upgrade zone on the floor: the player stepping on it swells the zone a little and opens its panel;
/// stepping off shrinks it back and closes the panel at once.
/// </summary>
public class ShowUpgradeBoxBehaviour : Behaviour
{
    /// <summary>How much the zone swells while the player stands on it.</summary>
    public const float HighlightScale = 1.1f;

    /// <summary>Seconds of the swell and of the shrink back.</summary>
    public const float ScaleDuration = 0.2f;

    /// <summary>The panel this zone opens.</summary>
    public UpgradePanel curPanel = null!;

    private Tween _scaleTween;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != StackObjectsContainerBehaviour.CharacterLayer)
        {
            return;
        }

        DoScale(HighlightScale);
        curPanel.gameObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer != StackObjectsContainerBehaviour.CharacterLayer)
        {
            return;
        }

        DoScale(1f);
        curPanel.gameObject.SetActive(false);
    }

    // A zone switched off under the player gets no exit: its panel must not stay open for ever.
    protected override void OnDisable()
    {
        if (curPanel.IsAlive())
        {
            curPanel.gameObject.SetActive(false);
        }
    }

    private void DoScale(float scale)
    {
        _scaleTween.Kill(complete: false);
        _scaleTween = transform.TweenScale(scale, ScaleDuration);
    }
}
