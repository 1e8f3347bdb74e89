/// <summary>Transform helpers.</summary>
public static class TransformExtend
{
    /// <summary>Destroys every child object of the parent (they vanish at the end of the frame) and returns the parent.</summary>
    public static Transform ClearChild(this Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var i = 0; i < parent.childCount; i++)
        {
            SceneObject.Destroy(parent.GetChild(i).gameObject);
        }

        return parent;
    }
}
