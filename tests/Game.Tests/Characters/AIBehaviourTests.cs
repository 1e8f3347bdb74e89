/*
 * Drives characters built by AICharacterKit through a GameFixture and checks the marker they walk
 * to, the animator parameters they set and the identifier they carry. The helper Character builds,
 * configures and activates one walker; a test then moves the marker, runs frames through the
 * fixture and compares pathTargetTrans with movementTrans. Arrival shows as the two standing at
 * the same point. xUnit creates a new instance for each test, so each has its own fixture.
 */
using Engine.Navigation;
using Engine.Physics;

namespace Game.Tests.Characters;

/// <summary>The AI character base on a character built by the content kit: marker, arrival, "Speed" and "Holding".</summary>
public sealed class AIBehaviourTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: configure runs after the id and the hidden Money kind are set but before
    /// Activate, so a test can spoil the set-up and watch the character being refused.
    /// </summary>
    private AIBehaviour Character(Vector3 at, Action<AIBehaviour>? configure = null)
    {
        var ai = AICharacterKit.Build<AIBehaviour>("Walker", null, at, CharacterColors.Customer);
        ai.Id = "Walker";
        ai.container.hideTypeList.Add(StackObjectType.Money);
        configure?.Invoke(ai);
        return AICharacterKit.Activate(ai);
    }

    [Fact]
    public void The_kit_builds_a_floor_body_off_the_player_layer_that_pushes_nobody_and_a_marker_beside_it()
    {
        var ai = Character(new Vector3(2f, 1.5f, 3f));

        Assert.True(ai.container.IsInitialized);
        Assert.Same(ai, ai.container.owner);
        Assert.Equal(new Vector3(2f, 0f, 3f), ai.movementTrans.position);
        Assert.Equal(new Vector3(2f, 0f, 3f), ai.pathTargetTrans.position);
        Assert.False(ai.pathTargetTrans.IsChildOf(ai.movementTrans));
        Assert.NotEqual(StackObjectsContainerBehaviour.CharacterLayer, ai.movementTrans.gameObject.layer);
        Assert.NotNull(ai.movementTrans.GetComponent<NavMeshAgent>());
        Assert.Null(ai.movementTrans.GetComponentInChildren<NavObstacle>(includeInactive: true));
        Assert.All(ai.GetComponentsInChildren<Collider>(includeInactive: true), c =>
        {
            Assert.True(c.isTrigger);
            Assert.False(c.isObstacle);
        });

        // A loose body standing in the character is not pushed out of it.
        var other = new GameObject("Other") { layer = StackObjectsContainerBehaviour.CharacterLayer };
        // At 0.2 from the character, a capsule of radius 0.4 overlaps its centre, so a solid body
        // there would push it. Gravity is off so that falling cannot blur the result.
        other.transform.position = new Vector3(2.2f, 0f, 3f);
        var capsule = other.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        other.AddComponent<Rigidbody>().useGravity = false;
        _f.Step(20);
        GameFixture.AssertNear(new Vector3(2.2f, 0f, 3f), other.transform.position);
    }

    [Fact]
    public void A_marker_on_or_below_the_body_is_refused_with_the_character_named()
    {
        // Parented with its world position kept, the marker would travel with the body, and the
        // walk could never close the distance to it.
        var ex = Assert.Throws<InvalidOperationException>(() => Character(Vector3.Zero, ai => ai.pathTargetTrans.SetParent(ai.movementTrans, true)));
        Assert.Contains("'Walker'", ex.Message);
        Assert.Contains("Target", ex.Message);
    }

    [Fact]
    public void Destinations_are_flattened_onto_the_floor()
    {
        var ai = Character(Vector3.Zero);
        ai.SetPosition(new Vector3(3f, 2f, 5f));
        Assert.Equal(new Vector3(3f, 0f, 5f), ai.pathTargetTrans.position);
        ai.SetLocalPosition(new Vector3(-1f, 4f, 2f));
        Assert.Equal(new Vector3(-1f, 0f, 2f), ai.pathTargetTrans.localPosition);
    }

    [Fact]
    public void A_marker_within_the_arrival_distance_counts_as_arrived_at_once()
    {
        var ai = Character(Vector3.Zero);
        // 0.9 is inside the arrival distance, so one frame is enough to bring marker and body
        // together, and no walk starts.
        ai.SetPosition(new Vector3(0.9f, 0f, 0f));
        _f.Step();

        Assert.Equal(ai.movementTrans.position, ai.pathTargetTrans.position);
        Assert.Equal(0f, ai.animator.GetFloat("Speed"));
    }

    [Fact]
    public void Speed_eases_in_over_frames_walks_there_and_eases_out_on_arrival()
    {
        var ai = Character(Vector3.Zero);
        ai.SetPosition(new Vector3(6f, 0f, 0f));

        // The target speed takes effect from the next frame: 0, then 0.2, 0.36 at 10 x 0.02 per frame.
        var seen = new float[3];
        for (var i = 0; i < seen.Length; i++)
        {
            _f.Step();
            seen[i] = ai.animator.GetFloat("Speed");
        }

        Assert.Equal(0f, seen[0], 4);
        // Each frame closes a fifth of the gap to a target of 1: 0 + 0.2 x 1 = 0.2, then 0.2 + 0.2
        // x 0.8 = 0.36.
        Assert.Equal(0.2f, seen[1], 4);
        Assert.Equal(0.36f, seen[2], 4);

        _f.StepSeconds(4f);
        // The body may stop short of the goal by up to the arrival distance. The marker is then
        // expected on the body, not on the goal.
        Assert.True(Vector3.Distance(ai.movementTrans.position, new Vector3(6f, 0f, 0f)) < AIBehaviour.ArrivalDistance);
        Assert.Equal(0f, ai.movementTrans.position.Y);
        Assert.Equal(ai.movementTrans.position, ai.pathTargetTrans.position);
        Assert.True(ai.animator.GetFloat("Speed") < 0.01f);
    }

    [Fact]
    public void A_character_that_arrives_stops_its_legs_and_rests_until_sent_off_again()
    {
        var ai = Character(Vector3.Zero);
        var rig = ai.animator.GetComponent<CharacterRig>()!;
        ai.SetPosition(new Vector3(6f, 0f, 0f));
        _f.StepSeconds(5f);

        // The eased speed reaches nothing at all: legs hang straight and the animator is left out of the frame.
        Assert.Equal(0f, ai.animator.GetFloat("Speed"));
        Assert.True(ai.animator.isResting);
        Assert.Equal(Quaternion.Identity, rig.legL!.localRotation);
        var phase = rig.phase;

        ai.SetPosition(Vector3.Zero);
        // Speed is still 0 in the first frame and eases up after it, so several frames pass before
        // the legs are compared with the pose at rest.
        _f.Step(10);
        Assert.False(ai.animator.isResting);
        Assert.NotEqual(phase, rig.phase);
        Assert.NotEqual(Quaternion.Identity, rig.legL.localRotation);
    }

    [Fact]
    public void Holding_follows_the_shown_stack_and_never_hidden_kinds()
    {
        var ai = Character(Vector3.Zero);
        Assert.False(ai.animator.GetBool("Holding"));

        // No frame runs between adding or removing and the check that follows, so the flag has to
        // change within the call. Money is on the hidden list set in Character, so it takes a box
        // to raise the flag.
        ai.container.AddObjectByType(StackObjectType.Money);
        Assert.False(ai.animator.GetBool("Holding"));

        ai.container.AddObjectByType(StackObjectType.PizzaBox);
        Assert.True(ai.animator.GetBool("Holding"));
        ai.container.AddObjectByType(StackObjectType.PizzaBox);
        _f.StepSeconds(0.5f);

        _f.Pool.RecycleObject(ai.container.RemoveObjectByType(StackObjectType.PizzaBox)!);
        Assert.True(ai.animator.GetBool("Holding"));
        _f.Pool.RecycleObject(ai.container.RemoveObjectByType(StackObjectType.PizzaBox)!);
        Assert.False(ai.animator.GetBool("Holding"));
    }

    [Fact]
    public void A_worker_takes_a_fresh_standard_identifier_for_its_container()
    {
        // Unlike Character, this sets no Id, so the worker has to supply its own.
        var a = AICharacterKit.Activate(AICharacterKit.Build<WorkerBehaviour>("A", null, Vector3.Zero, CharacterColors.Worker));
        var b = AICharacterKit.Activate(AICharacterKit.Build<WorkerBehaviour>("B", null, Vector3.Zero, CharacterColors.Worker));

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a.Id);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Same(a, a.Container.owner);
    }
}
