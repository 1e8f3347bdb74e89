using Engine.Rendering;

/// <summary>
/// Builds a character of primitives under its "Animator" object: a "Model" root (which bobs) holding
/// "Body", "Head" with its face, "Cap" (or "Hair"), the arms "ArmL"/"ArmR" and the legs "LegL"/"LegR", each limb a
/// pivot at the shoulder or hip with its mesh below, and a soft ground shadow at the feet. Origin at the feet,
/// about 1.6 units tall, facing +z.
/// </summary>
public static class CharacterModel
{
    /// <summary>Radius of the ground shadow under a character.</summary>
    public const float ShadowRadius = 0.5f;

    // A big head reads from high above and leaves room for the face.
    private const float HeadY = 1.4f;
    private const float HeadRadius = 0.25f;

    // Shared by every character: the face reads the same on all of them.
    private static readonly Material s_eye = new(Color.FromHex("#2A211E")) { name = "Eye" };
    private static readonly Material s_eyeShine = new(Color.FromHex("#FFFFFF")) { name = "EyeShine", lit = false };
    private static readonly Material s_mouth = new(Color.FromHex("#8C3A2E")) { name = "Mouth" };
    private static readonly Material s_cheek = new(Color.FromHex("#F09A8A")) { name = "Cheek" };

    /// <summary>Builds the parts under <paramref name="parent"/> and adds the rig that poses them.</summary>
    public static CharacterRig Build(Transform parent, CharacterColors colors)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var shirt = new Material(colors.Shirt) { name = "Shirt" };
        var skin = new Material(colors.Skin) { name = "Skin" };
        var trousers = new Material(colors.Trousers) { name = "Trousers" };

        var model = new GameObject("Model", parent).transform;
        Part("Body", model, Mesh.Capsule, shirt, new Vector3(0f, 0.86f, 0f), new Vector3(0.56f, 0.3f, 0.4f));
        if (colors.Apron.a > 0f)
        {
            var apron = new Material(colors.Apron) { name = "Apron" };
            Part("Apron", model, Mesh.Capsule, apron, new Vector3(0f, 0.78f, 0.05f), new Vector3(0.5f, 0.22f, 0.34f));
            Part("Bib", model, Mesh.Cube, apron, new Vector3(0f, 0.98f, 0.19f), new Vector3(0.24f, 0.2f, 0.03f));
        }

        Part("Head", model, Mesh.Sphere, skin, new Vector3(0f, HeadY, 0f), new Vector3(2f * HeadRadius));
        Face(model, skin);
        Top(model, colors);

        var armL = Limb("ArmL", model, new Vector3(-0.34f, 1.06f, 0f), shirt, skin, 0.12f, 0.2f);
        var armR = Limb("ArmR", model, new Vector3(0.34f, 1.06f, 0f), shirt, skin, 0.12f, 0.2f);
        var legL = Limb("LegL", model, new Vector3(-0.13f, 0.56f, 0f), trousers, trousers, 0.17f, 0.24f);
        var legR = Limb("LegR", model, new Vector3(0.13f, 0.56f, 0f), trousers, trousers, 0.17f, 0.24f);

        var shadow = parent.gameObject.AddComponent<GroundShadow>();
        shadow.radius = ShadowRadius;
        shadow.stretch = 0.85f;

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

    // Big eyes with a glint, rosy cheeks, a small nose and a smile, on the side the character faces.
    private static void Face(Transform model, Material skin)
    {
        var face = new GameObject("Face", model).transform;
        const float front = HeadRadius;
        for (var side = -1; side <= 1; side += 2)
        {
            Part("Eye", face, Mesh.Sphere, s_eye, new Vector3(side * 0.095f, HeadY + 0.025f, front - 0.035f), new Vector3(0.085f, 0.11f, 0.06f));
            Part("Shine", face, Mesh.Sphere, s_eyeShine, new Vector3((side * 0.095f) + 0.016f, HeadY + 0.05f, front - 0.006f), new Vector3(0.028f, 0.034f, 0.015f));
            Part("Cheek", face, Mesh.Sphere, s_cheek, new Vector3(side * 0.155f, HeadY - 0.06f, front - 0.065f), new Vector3(0.09f, 0.06f, 0.04f));
        }

        Part("Nose", face, Mesh.Sphere, skin, new Vector3(0f, HeadY - 0.025f, front - 0.005f), new Vector3(0.065f, 0.06f, 0.05f));
        Part("Mouth", face, Mesh.Sphere, s_mouth, new Vector3(0f, HeadY - 0.105f, front - 0.04f), new Vector3(0.11f, 0.04f, 0.04f));
    }

    // A cook's tall hat, a cap with a peak, or hair when the cap is the skin's colour.
    private static void Top(Transform model, CharacterColors colors)
    {
        var hair = new Material(Hair(colors)) { name = "Hair" };
        if (colors.ChefHat)
        {
            var hat = new Material(colors.Cap) { name = "Cap" };
            Part("Hair", model, Mesh.Sphere, hair, new Vector3(0f, HeadY + 0.04f, -0.06f), new Vector3(0.52f, 0.42f, 0.48f));
            Part("Cap", model, Mesh.Cylinder, hat, new Vector3(0f, HeadY + 0.2f, -0.03f), new Vector3(0.4f, 0.07f, 0.4f));
            Part("Puff", model, Mesh.Sphere, hat, new Vector3(0f, HeadY + 0.33f, -0.05f), new Vector3(0.46f, 0.26f, 0.46f));
            return;
        }

        if (colors.Cap == colors.Skin)
        {
            Part("Hair", model, Mesh.Sphere, hair, new Vector3(0f, HeadY + 0.09f, -0.05f), new Vector3(0.54f, 0.42f, 0.5f));
            return;
        }

        Part("Hair", model, Mesh.Sphere, hair, new Vector3(0f, HeadY + 0.02f, -0.07f), new Vector3(0.5f, 0.4f, 0.44f));
        var cap = new Material(colors.Cap) { name = "Cap" };
        Part("Cap", model, Mesh.Sphere, cap, new Vector3(0f, HeadY + 0.1f, -0.01f), new Vector3(0.53f, 0.36f, 0.53f));
        Part("Peak", model, Mesh.Cylinder, cap, new Vector3(0f, HeadY + 0.13f, 0.2f), new Vector3(0.34f, 0.025f, 0.24f));
    }

    private static Color Hair(CharacterColors colors) => colors.Hair.a > 0f ? colors.Hair : Color.FromHex("#3B2A20");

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
