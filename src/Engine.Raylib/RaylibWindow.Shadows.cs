namespace Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>Frames that drew into the shadow map so far, whole or a band of it (the bench reads it).</summary>
    internal int ShadowFramesDrawn => _scene.ShadowFramesDrawn;

    /// <summary>Shadow-map redraws so far that drew only the part of the map some casters changed.</summary>
    public int ShadowPartsDrawn => _scene.ShadowPartsDrawn;
}
