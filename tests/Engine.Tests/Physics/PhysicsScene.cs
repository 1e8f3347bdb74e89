/*
 * Builds the boxes, floors and coins that the physics tests share, for callers that have already
 * created a World.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// At 0.02 s a step, 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, float yaw = 0)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(float thickness = 1f) => StaticBox("Floor", new Vector3(0, -thickness / 2, 0), new Vector3(40, thickness, 40));

    public static Rigidbody Coin(Vector3 position, string name = "Coin")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var body = go.AddComponent<Rigidbody>();
        // At 0.05 thick, a coin lying flat on the floor has its centre at 0.025.
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.05f, 0.3f);
        return body;
    }

    /// <summary>
    /// Takes the lowest point of the world bounds, so a tilted coin is measured at its lowest
    /// corner.
    /// </summary>
    public static float Bottom(Rigidbody body) => body.GetComponent<Collider>()!.bounds.min.Y;
}
