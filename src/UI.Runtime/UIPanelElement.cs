namespace Qen;

/// <summary>
/// The accessor of a companion class: the cached component while it is live, else the component of the
/// element at a fixed path below the owner (the owner itself for an empty path), cached.
/// </summary>
public static class UIPanelElement
{
    /// <summary>The element's component, or null when the path or the component is missing.</summary>
    public static T? Get<T>(ref T? cache, Component owner, string path) where T : Component
    {
        if (cache.IsAlive())
        {
            return cache;
        }

        var element = path.Length == 0 ? owner.transform : owner.transform.Find(path);
        cache = element?.GetComponent<T>();
        return cache;
    }
}
