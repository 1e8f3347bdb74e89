namespace Engine.Rendering;

/// <summary>The live renderers, labels and lights of a world, so the backend walks only what is shown.</summary>
public sealed class RenderRegistry : IWorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _blobShadowed = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<Light> _lights = new();
    private readonly List<GroundShadow> _groundShadows = new();

    /// <summary>Live mesh renderers (order is not stable).</summary>
    public IReadOnlyList<MeshRenderer> renderers => _renderers;

    /// <summary>The live mesh renderers with a blob shadow (order is not stable): few or none, so the shadows' pass walks only these.</summary>
    public IReadOnlyList<MeshRenderer> blobShadowed => _blobShadowed;

    /// <summary>Live text labels (order is not stable).</summary>
    public IReadOnlyList<TextLabel> labels => _labels;

    /// <summary>Live ground shadows (order is not stable).</summary>
    public IReadOnlyList<GroundShadow> groundShadows => _groundShadows;

    /// <summary>Live lights, oldest first.</summary>
    public IReadOnlyList<Light> lights => _lights;

    /// <summary>Rises when a static shadow caster is shown, hidden, changed or moved (its own transform or a parent's).</summary>
    public int staticVersion { get; private set; }

    /// <summary>The light the scene is lit by: the oldest live one, or null.</summary>
    public Light? mainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <summary>
    /// Makes room for this many live renderers, labels and ground shadows, so that objects shown in play (an unlock
    /// growing in, a shower of coins) allocate nothing. Call it while loading.
    /// </summary>
    public void Reserve(int renderers, int labels, int groundShadows)
    {
        _renderers.EnsureCapacity(renderers);
        _labels.EnsureCapacity(labels);
        _groundShadows.EnsureCapacity(groundShadows);
    }

    internal void StaticChanged() => staticVersion++;

    /// <summary>Starts or stops telling this registry about moves of a static caster's transform.</summary>
    internal void WatchPose(MeshRenderer r, bool watch)
    {
        if (r._watchesPose == watch)
        {
            return;
        }

        r._watchesPose = watch;
        var t = r.transform;
        t.NeedPush();
        t._shadowCasters += watch ? 1 : -1;
        t._shadowRegistry = t._shadowCasters > 0 ? this : null;
    }

    internal void Add(MeshRenderer r)
    {
        if (r._registryIndex >= 0)
        {
            return;
        }

        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
        BlobShadowChanged(r);
        if (r.isStaticShadow)
        {
            staticVersion++;
            WatchPose(r, true);
        }
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r._registryIndex;
        if (i < 0)
        {
            return;
        }

        if (SwapRemove.At(_renderers, i) is { } moved)
        {
            moved._registryIndex = i;
        }

        r._registryIndex = -1;
        BlobShadowChanged(r);
        if (r.isStaticShadow)
        {
            staticVersion++;
        }

        WatchPose(r, false);
    }

    // A renderer is on the blob shadows' list while it is live with a shadow of some size.
    internal void BlobShadowChanged(MeshRenderer r)
    {
        var listed = r._blobIndex >= 0;
        var wanted = r._registryIndex >= 0 && r.blobShadow > 0f;
        if (wanted && !listed)
        {
            r._blobIndex = _blobShadowed.Count;
            _blobShadowed.Add(r);
        }
        else if (!wanted && listed)
        {
            if (SwapRemove.At(_blobShadowed, r._blobIndex) is { } moved)
            {
                moved._blobIndex = r._blobIndex;
            }

            r._blobIndex = -1;
        }
    }

    internal void Add(TextLabel l)
    {
        if (l._registryIndex < 0)
        {
            l._registryIndex = _labels.Count;
            _labels.Add(l);
        }
    }

    internal void Remove(TextLabel l)
    {
        var i = l._registryIndex;
        if (i < 0)
        {
            return;
        }

        if (SwapRemove.At(_labels, i) is { } moved)
        {
            moved._registryIndex = i;
        }

        l._registryIndex = -1;
    }

    internal void Add(GroundShadow s)
    {
        if (s._registryIndex < 0)
        {
            s._registryIndex = _groundShadows.Count;
            _groundShadows.Add(s);
        }
    }

    internal void Remove(GroundShadow s)
    {
        var i = s._registryIndex;
        if (i < 0)
        {
            return;
        }

        if (SwapRemove.At(_groundShadows, i) is { } moved)
        {
            moved._registryIndex = i;
        }

        s._registryIndex = -1;
    }

    internal void Add(Light l)
    {
        if (!_lights.Contains(l))
        {
            _lights.Add(l);
            staticVersion++;
        }
    }

    internal void Remove(Light l)
    {
        if (_lights.Remove(l))
        {
            staticVersion++;
        }
    }
}
