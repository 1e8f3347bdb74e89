using Engine.Rendering;

namespace Game.Desktop.Demo;

/// <summary>Scrolls a belt's texture so it reads as moving.</summary>
public sealed class BeltScroller : Behaviour
{
    /// <summary>The belt's material.</summary>
    public Material? material;

    /// <summary>Texture lengths per second.</summary>
    public float speed = 0.6f;

    protected override void Update()
    {
        if (material is not null)
        {
            material.textureOffset = new Vector2(0, (material.textureOffset.Y - (speed * Time.deltaTime)) % 1f);
        }
    }
}
