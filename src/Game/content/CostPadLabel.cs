using Engine.UI;

/// <summary>Writes what its cost box opens on the box's label, once the box knows its node.</summary>
public sealed class CostPadLabel : Behaviour
{
    /// <summary>The box whose node is read.</summary>
    public CostBoxBehaviour? box;

    /// <summary>The line under the price.</summary>
    public Text? opensText;

    /// <summary>The coin beside the price, which moves with it.</summary>
    public RectTransform? coin;

    /// <summary>Height of the price's row on the plate when a name is shown under it.</summary>
    public const float PriceRowY = 18f;

    /// <summary>The label's canvas, hidden while a camera passes right by it (a close-up flying over).</summary>
    public GameObject? label;

    /// <summary>The post the label stands on, hidden with it.</summary>
    public GameObject? post;

    /// <summary>The label's fading while the cook is under it.</summary>
    public SeeThrough? ghost;

    private const float NearestView = 4.5f;

    private UnlockObjectData? _shownFor;

    protected override void LateUpdate()
    {
        if (label is not null && Camera.main is { } camera)
        {
            var near = Vector3.DistanceSquared(label.transform.position, camera.transform.position) < NearestView * NearestView;
            if (label.activeSelf == near)
            {
                label.SetActive(!near);
            }

            // The post goes with the label, and with the label faded over a cook at work behind the box, the post in
            // front of the cook would still cross the cook's body.
            var postShown = !near && (ghost is null || ghost.Alpha > (1f + SeeThrough.GhostAlpha) / 2f);
            if (post is not null && post.activeSelf != postShown)
            {
                post.SetActive(postShown);
            }
        }

        if (box is null || opensText is null || !box.IsInitialized || box.Data is not { } data || ReferenceEquals(data, _shownFor))
        {
            return;
        }

        _shownFor = data;
        var manager = UnlockManager.Instance;
        var opens = manager.IsAlive() ? manager.OpensText(data) : string.Empty;
        opensText.text = opens;

        // With nothing to name, the price sits in the middle of the plate.
        var row = opens.Length == 0 ? 0f : PriceRowY;
        if (box.costValueTextMesh?.transform is RectTransform price)
        {
            price.anchoredPosition = new Vector2(price.anchoredPosition.X, row);
        }

        if (coin is not null)
        {
            coin.anchoredPosition = new Vector2(coin.anchoredPosition.X, row);
        }
    }
}
