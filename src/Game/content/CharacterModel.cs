using Engine.Rendering;

/// <summary>
/// Builds a character of primitives under its "Animator" object: a "Model" root (which bobs) holding
/// "Body", "Head", "Cap", the arms "ArmL"/"ArmR" and the legs "LegL"/"LegR", each limb a pivot at the
/// shoulder or hip with its mesh below. Origin at the feet, about 1.6 units tall, facing +z.
/// </summary>
public static class CharacterModel
{
    /// <summary>Builds the parts under <paramref name="parent"/> and adds the rig that poses them.</summary>
    public static CharacterRig Build(Transform parent, CharacterColors colors)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var shirt = new Material(colors.Shirt) { name = "Shirt" };
        var skin = new Material(colors.Skin) { name = "Skin" };
        var trousers = new Material(colors.Trousers) { name = "Trousers" };
        var cap = new Material(colors.Cap) { name = "Cap" };

        var model = new GameObject("Model", parent).transform;
        Part("Body", model, Mesh.Capsule, shirt, new Vector3(0f, 0.86f, 0f), new Vector3(0.56f, 0.3f, 0.4f));
        Part("Head", model, Mesh.Sphere, skin, new Vector3(0f, 1.36f, 0f), new Vector3(0.42f, 0.42f, 0.42f));
        Part("Cap", model, Mesh.Cylinder, cap, new Vector3(0f, 1.56f, 0f), new Vector3(0.34f, 0.06f, 0.34f));

        var armL = Limb("ArmL", model, new Vector3(-0.34f, 1.06f, 0f), shirt, skin, 0.12f, 0.2f);
        var armR = Limb("ArmR", model, new Vector3(0.34f, 1.06f, 0f), shirt, skin, 0.12f, 0.2f);
        var legL = Limb("LegL", model, new Vector3(-0.13f, 0.56f, 0f), trousers, trousers, 0.17f, 0.24f);
        var legR = Limb("LegR", model, new Vector3(0.13f, 0.56f, 0f), trousers, trousers, 0.17f, 0.24f);

        var rig = parent.gameObject.AddComponent<CharacterRig>();
        rig.model = model;
        rig.armL = armL;
        rig.armR = armR;
        rig.legL = legL;
        rig.legR = legR;

        // An animator that is already live picked its rig when it was enabled.
        if (parent.GetComponent<Animator>() is { } animator)
        {
            animator.rig = rig;
        }

        return rig;
    }

    private static Transform Limb(string name, Transform model, Vector3 joint, Material upper, Material end, float thickness, float halfLength)
    {
        var pivot = new GameObject(name, model).transform;
        pivot.localPosition = joint;
        Part("Mesh", pivot, Mesh.Capsule, upper, new Vector3(0f, -halfLength - (thickness * 0.5f), 0f), new Vector3(thickness, halfLength, thickness));
        Part("End", pivot, Mesh.Sphere, end, new Vector3(0f, -(2f * halfLength) - thickness, 0f), new Vector3(thickness * 1.1f, thickness * 1.1f, thickness * 1.1f));
        return pivot;
    }

    private static void Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
    }
}
