using Engine.UI;

/// <summary>Image helpers.</summary>
public static class SpriteExtend
{
    /// <summary>Clears the image's sprite and then sets it, so the image sees a change even when it already showed that sprite.</summary>
    public static void SetSprite(this Image image, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.sprite = null;
        image.sprite = sprite;
    }
}
