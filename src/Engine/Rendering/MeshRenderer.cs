namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while live.</summary>
public sealed class MeshRenderer : Behaviour
{
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private Material? _material;
    [SerializeField] private bool _castShadows = true;
    [SerializeField] private bool _isStaticShadow;
    [SerializeField] private float _blobShadow;
    [SerializeField] private float _blobShadowHeight;
    /// <summary>A bob the backend draws this renderer with, shared by the parts of what bobs (null: drawn where its transform is).</summary>
    public DrawBob? bob;

    internal int _registryIndex = -1;
    internal int _blobIndex = -1;

    // The backend's draw group for this renderer's mesh and material, so it looks the pair up only when it changes.
    internal object? _drawGroup;
    internal bool _watchesPose;

    /// <summary>The geometry.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            StaticChanged();
        }
    }

    /// <summary>The surface (shared; change a copy's look by giving it another material).</summary>
    public Material? material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Whether it casts into the static shadow map (only with <see cref="isStaticShadow"/>).</summary>
    public bool castShadows
    {
        get => _castShadows;
        set
        {
            _castShadows = value;
            StaticChanged();
        }
    }

    /// <summary>Part of the static scenery whose shadow is baked into the shadow map, redrawn only when it changes.</summary>
    public bool isStaticShadow
    {
        get => _isStaticShadow;
        set
        {
            if (_isStaticShadow != value)
            {
                _isStaticShadow = value;
                if (RegistryOrNull() is { } registry)
                {
                    registry.StaticChanged();
                    registry.WatchPose(this, value);
                }
            }
        }
    }

    /// <summary>Radius of a soft round shadow on the ground under it (0 for none), for things that move.</summary>
    public float blobShadow
    {
        get => _blobShadow;
        set
        {
            _blobShadow = MathF.Max(0f, value);
            RegistryOrNull()?.BlobShadowChanged(this);
        }
    }

    /// <summary>World height of the ground the blob shadow lies on.</summary>
    public float blobShadowHeight
    {
        get => _blobShadowHeight;
        set => _blobShadowHeight = value;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject._world.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject._world.GetSystem<RenderRegistry>().Remove(this);

    private RenderRegistry? RegistryOrNull() => _registryIndex >= 0 ? gameObject._world.TryGetSystem<RenderRegistry>() : null;

    private void StaticChanged()
    {
        if (_isStaticShadow)
        {
            RegistryOrNull()?.StaticChanged();
        }
    }
}
