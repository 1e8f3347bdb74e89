using Engine.Navigation;
using Engine.Physics;

/// <summary>
/// Builds a character that walks by itself, for customers and workers alike:
/// <code>
/// name            the AIBehaviour (stays where it was built)
///   Body          on the floor, layer 9: navigation agent, destination link, a trigger capsule, kinematic body
///     Animator    the animator and its primitive model
///     Container   the carried stack in front of the chest, one column
///   Target        the destination marker, beside the body and never below it
/// </code>
/// The root is built inactive, so the caller can set the derived component's fields (and an id) before its
/// creation step runs; <see cref="Activate"/> wakes it. Templates stay inactive and are copied by their manager.
/// </summary>
public static class AICharacterKit
{
    /// <summary>Where the carried stack sits on the body.</summary>
    public static readonly Vector3 StackOffset = new(0f, 0.75f, 0.5f);

    /// <summary>
    /// Builds an inactive character of type <typeparamref name="T"/> standing at <paramref name="position"/>
    /// (height dropped); under <paramref name="parent"/>, or as a template outside the scene when
    /// <paramref name="template"/> is set.
    /// </summary>
    public static T Build<T>(string name, Transform? parent, Vector3 position, CharacterColors colors, float speed = 2.5f, bool template = false)
        where T : AIBehaviour, new()
    {
        var root = template ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        root.SetActive(false);
        var floor = new Vector3(position.X, 0f, position.Z);

        var body = new GameObject("Body", root.transform) { layer = AIBehaviour.AILayer };
        body.transform.position = floor;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        var link = body.AddComponent<NavDestinationLink>();
        link.agent = agent;
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.isKinematic = true;
        rigidbody.useGravity = false;

        // A trigger: others may notice the character, but it pushes nobody and is no navigation obstacle.
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);

        var animatorGo = new GameObject("Animator", body.transform);
        var animator = animatorGo.AddComponent<Animator>();
        CharacterModel.Build(animatorGo.transform, colors);

        var containerGo = new GameObject("Container", body.transform);
        containerGo.transform.localPosition = StackOffset;
        var container = containerGo.AddComponent<StackObjectsContainerBehaviour>();
        containerGo.AddComponent<ContainerOrderAttachmentSingle>();
        StackShadow.AddTo(container);

        var marker = new GameObject("Target", root.transform);
        marker.transform.position = floor;
        link.target = marker.transform;

        var ai = root.AddComponent<T>();
        ai.container = container;
        ai.animator = animator;
        ai.pathTargetTrans = marker.transform;
        ai.movementTrans = body.transform;
        return ai;
    }

    /// <summary>Wakes a character built by <see cref="Build{T}"/>: its creation step runs now.</summary>
    public static T Activate<T>(T character) where T : AIBehaviour
    {
        character.gameObject.SetActive(true);
        return character;
    }
}
