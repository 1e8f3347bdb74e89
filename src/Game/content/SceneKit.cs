using Engine.Physics;
using Engine.Rendering;

/// <summary>Small builders for scene content made of primitives.</summary>
public static class SceneKit
{
    /// <summary>An empty object under a parent at a local position.</summary>
    public static GameObject Node(string name, Transform? parent, Vector3 localPosition, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        if (yaw != 0f)
        {
            go.transform.localRotation = Mathf.Euler(0, yaw, 0);
        }

        return go;
    }

    /// <summary>A visible primitive under a parent.</summary>
    public static MeshRenderer Solid(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale,
        Vector3 euler = default, bool staticShadow = false, bool castShadows = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        if (euler != default)
        {
            go.transform.localRotation = Mathf.Euler(euler);
        }

        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        mr.isStaticShadow = staticShadow;
        mr.castShadows = castShadows;
        return mr;
    }

    /// <summary>A box collider on an object; solid walls and counters are navigation obstacles too.</summary>
    public static BoxCollider Box(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = trigger;
        box.isObstacle = !trigger;
        return box;
    }
}
