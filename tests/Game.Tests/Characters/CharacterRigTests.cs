/*
 * Steps a bare World frame by frame and checks the poses that the rigs give a figure from its
 * animator's parameters. CharacterModel.Build makes the body and returns a CharacterRig, which
 * swings the legs by "Speed" and raises the arms by "Holding"; for seated figures, CustomerRig or
 * WorkerRig takes its place on the animator and blends a sitting pose over it. Tests set
 * parameters, step the world and then read limb transforms, their versions or isResting, since a
 * figure whose pose has settled is left out until a parameter changes.
 */
using Engine.Rendering;

namespace Game.Tests.Characters;

public sealed class CharacterRigTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly Animator _animator;
    private readonly CharacterRig _rig;

    /// <summary>
    /// The world already exists here, as field initialisers run before the constructor body. Build
    /// is given the animator's transform and also leaves the new rig on the animator, so a plain
    /// walker needs no further assignment.
    /// </summary>
    public CharacterRigTests()
    {
        var character = new GameObject("Character");
        _animator = new GameObject("Animator", character.transform).AddComponent<Animator>();
        _rig = CharacterModel.Build(_animator.transform, CharacterColors.Player);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The limb's lower end points along -up, so the z part of that is the sine of the forward
    /// swing: up.Z = -0.5 gives 30 degrees, and a backward swing comes out negative. Asin limits
    /// the result to -90 to 90.
    /// </summary>
    private static float Pitch(Transform limb) => MathF.Asin(-limb.up.Z) * Mathf.Rad2Deg;

    [Fact]
    public void The_model_has_its_named_parts_drawn_by_mesh_renderers()
    {
        foreach (var path in new[] { "Model/Body", "Model/Head", "Model/ArmL/Mesh", "Model/ArmR/Mesh", "Model/LegL/Mesh", "Model/LegR/Mesh" })
        {
            var part = _animator.transform.Find(path);
            Assert.NotNull(part);
            Assert.NotNull(part!.GetComponent<MeshRenderer>()!.mesh);
        }

        Assert.Same(_rig, _animator.rig);
    }

    [Fact]
    public void Every_look_has_a_face_in_front_and_a_shadow_at_the_feet()
    {
        foreach (var colors in new[] { CharacterColors.Player, CharacterColors.Worker, CharacterColors.Customer, CharacterColors.CustomerVariant(7) })
        {
            var animator = new GameObject("Animator", new GameObject("Someone").transform).AddComponent<Animator>();
            CharacterModel.Build(animator.transform, colors);
            var face = animator.transform.Find("Model/Face")!;
            var eyes = 0;
            for (var i = 0; i < face.childCount; i++)
            {
                var part = face.GetChild(i);
                // Facing +z: the face sits on the front of the head.
                Assert.True(part.localPosition.Z > 0.15f, $"{part.name} is on the front of the head");
                eyes += part.name == "Eye" ? 1 : 0;
            }

            Assert.Equal(2, eyes);
            Assert.NotNull(animator.transform.Find("Model/Hair"));
            var shadow = animator.GetComponent<GroundShadow>()!;
            Assert.True(shadow.isActiveAndEnabled && shadow.radius > 0.3f && shadow.Strength() > 0.9f);
        }
    }

    [Fact]
    public void At_rest_the_limbs_hang_straight_and_the_cycle_stands_still()
    {
        // Speed was never set, so the phase must be exactly 0 after 30 frames, and the limbs are
        // compared without tolerance.
        _world.Step(Frame, 30);

        Assert.Equal(0f, _rig.phase);
        Assert.Equal(Quaternion.Identity, _rig.legL!.localRotation);
        Assert.Equal(Quaternion.Identity, _rig.armR!.localRotation);
        Assert.Equal(Vector3.Zero, _rig.model!.localPosition);
    }

    [Fact]
    public void After_walking_with_a_load_the_limbs_come_back_to_hanging_straight()
    {
        // Each limb goes back to a pose it had before: a rig that writes only changes must still write it.
        _world.Step(Frame, 5);
        _animator.SetFloat("Speed", 1f);
        _animator.SetBool("Holding", true);
        _world.Step(Frame, 30);
        _animator.SetFloat("Speed", 0f);
        _animator.SetBool("Holding", false);
        _world.Step(Frame, 30);

        foreach (var limb in new[] { _rig.legL!, _rig.legR!, _rig.armL!, _rig.armR! })
        {
            Assert.True(limb.localRotation == Quaternion.Identity, $"{limb.name} hangs at {limb.localRotation}");
        }

        Assert.Equal(Vector3.Zero, _rig.model!.localPosition);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    public void Walking_swings_the_legs_against_each_other_at_a_rate_set_by_speed(float speed)
    {
        _animator.SetFloat("Speed", speed);
        _world.Step(Frame, 6);

        // The phase grows by frame time x speed x StrideRate: six frames at 0.75 give 0.075 x
        // StrideRate, and at 1.5 twice that. The speed counts in full from the first frame, with
        // no easing.
        Assert.Equal(6 * Frame * speed * CharacterRig.StrideRate, _rig.phase, 3);
        var left = Pitch(_rig.legL!);
        Assert.True(MathF.Abs(left) > 5f, $"the leg should swing, pitch {left}");
        Assert.Equal(-left, Pitch(_rig.legR!), 2);
        Assert.True(_rig.model!.localPosition.Y > 0f, "the body bobs while walking");
    }

    [Fact]
    public void Holding_brings_both_arms_forward()
    {
        _animator.SetBool("Holding", true);
        _world.Step(Frame, 30);

        Assert.Equal(1f, _rig.hold);
        foreach (var arm in new[] { _rig.armL!, _rig.armR! })
        {
            // A hanging arm points down its own -y, so turning that vector by the local rotation
            // gives the pointing direction; z above 0.95 keeps it within about 18 degrees of
            // straight ahead.
            var pointing = Vector3.Transform(-Vector3.UnitY, arm.localRotation);
            Assert.True(pointing.Z > 0.95f, $"the arm should point forward, points {pointing}");
        }

        _animator.SetBool("Holding", false);
        _world.Step(Frame, 30);
        Assert.Equal(0f, _rig.hold);
    }

    // A seated pose blends over the walk before anything is written: a character sitting still moves no limb,
    // and the limbs end where the blend puts them.
    [Theory]
    [InlineData("customer")]
    [InlineData("worker")]
    public void A_character_sitting_still_moves_nothing(string who)
    {
        var go = new GameObject("Seated");
        var animator = new GameObject("Animator", go.transform).AddComponent<Animator>();
        var walk = CharacterModel.Build(animator.transform, CharacterColors.Worker);
        // Puts the seated rig on the animator in place of the walk rig set by Build, hands it that
        // walk rig to blend over, and returns the leg angle to expect. The parameter differs:
        // "Sitting" for a customer, "Sit" for a worker.
        float Sit()
        {
            if (who == "customer")
            {
                var customer = animator.gameObject.AddComponent<CustomerRig>();
                customer.walk = walk;
                animator.rig = customer;
                animator.SetBool("Sitting", true);
                return CustomerRig.SeatedLegAngle;
            }

            var worker = animator.gameObject.AddComponent<WorkerRig>();
            worker.body = walk;
            animator.rig = worker;
            animator.SetBool("Sit", true);
            return WorkerRig.SitLegAngle;
        }

        var legAngle = Sit();
        _world.Step(Frame, 60);
        // Only the size of the angle is compared, so the sign of the constants does not matter.
        Assert.Equal(MathF.Abs(legAngle), MathF.Abs(Pitch(walk.legL!)), 1);
        Assert.Equal(MathF.Abs(legAngle), MathF.Abs(Pitch(walk.legR!)), 1);
        Assert.True(walk.model!.localPosition.Y < -0.05f, "the body sinks onto the seat");
        // Sixty frames have let the blend finish. Versions can show a write that comparing poses
        // would miss, so equal ones after ten more frames mean these transforms were left alone.
        var versions = new[] { walk.legL!.version, walk.legR!.version, walk.armL!.version, walk.model.version };
        _world.Step(Frame, 10);
        Assert.Equal(versions, new[] { walk.legL.version, walk.legR.version, walk.armL.version, walk.model.version });
    }
    // A figure whose pose cannot change leaves the animator walk; it must look exactly like one posed every frame,
    // through walking, stopping, carrying, sitting down and standing up.
    [Theory]
    [InlineData("walker")]
    [InlineData("customer")]
    [InlineData("worker")]
    public void A_resting_figure_keeps_the_pose_of_one_posed_every_frame_and_wakes_when_its_parameters_change(string who)
    {
        (Animator animator, CharacterRig walk) Figure()
        {
            var animator = new GameObject("Animator", new GameObject(who).transform).AddComponent<Animator>();
            var walk = CharacterModel.Build(animator.transform, CharacterColors.Customer);
            if (who == "customer")
            {
                var customer = animator.gameObject.AddComponent<CustomerRig>();
                customer.walk = walk;
                animator.rig = customer;
            }
            else if (who == "worker")
            {
                var worker = animator.gameObject.AddComponent<WorkerRig>();
                worker.body = walk;
                animator.rig = worker;
                animator.SetFloat("sitType", 1f);
            }

            return (animator, walk);
        }

        var (resting, a) = Figure();
        var (posed, b) = Figure();
        var sit = who == "worker" ? "Sit" : "Sitting";
        // Entries must stay in ascending frame order, because the cursor next only moves forward.
        // 1 and 0 switch the flags on and off, as all values go through SetFloat.
        var script = new (int frame, string name, float value)[]
        {
            (10, "Speed", 1f), (40, "Speed", 0.4f), (50, "Speed", 0f), (90, "Holding", 1f), (130, "Holding", 0f),
            (170, sit, 1f), (230, sit, 0f), (260, "Speed", 0.8f), (280, "Speed", 0f),
        };
        var restedFrames = 0;
        var next = 0;
        for (var frame = 0; frame < 320; frame++)
        {
            for (; next < script.Length && script[next].frame == frame; next++)
            {
                foreach (var animator in new[] { resting, posed })
                {
                    animator.SetFloat(script[next].name, script[next].value);
                }
            }

            // Waking this one before each step forces it to be posed every frame, which makes it
            // the reference for the figure that is allowed to rest.
            posed.Wake();
            _world.Step(Frame);
            restedFrames += resting.isResting ? 1 : 0;
            var limbs = new[] { (a.legL!, b.legL!), (a.legR!, b.legR!), (a.armL!, b.armL!), (a.armR!, b.armR!), (a.model!, b.model!) };
            foreach (var (x, y) in limbs)
            {
                Assert.True(x.localRotation == y.localRotation && x.localPosition == y.localPosition, $"{who} frame {frame}: {x.name} differs");
            }

            // Standing, carrying or seated still, it rests; walking or blending, it is posed.
            var still = frame is >= 0 and < 10 or >= 80 and < 90 or >= 125 and < 130 or >= 165 and < 170 or >= 220 and < 230 or >= 255 and < 260 or >= 310;
            // The windows begin well after a change so that blends can finish: speed drops to 0 at
            // frame 50 and rest is required from 80; sitting starts at 170 and rest is required
            // from 220. Settling frames such as 50 to 79 are checked for equal poses only.
            if (still)
            {
                Assert.True(resting.isResting, $"{who} frame {frame}: should rest");
            }
            else if (frame is >= 10 and < 50)
            {
                Assert.False(resting.isResting, $"{who} frame {frame}: walking");
            }
        }

        // The windows above prove 10 + 10 + 5 + 5 + 10 + 5 + 10 = 55 resting frames, so passing
        // 100 takes rest outside them as well.
        Assert.True(restedFrames > 100, $"{who} rested {restedFrames} frames");
    }

    [Fact]
    public void A_worker_talking_at_the_table_keeps_moving_its_hand()
    {
        var animator = new GameObject("Animator", new GameObject("Worker").transform).AddComponent<Animator>();
        var worker = animator.gameObject.AddComponent<WorkerRig>();
        worker.body = CharacterModel.Build(animator.transform, CharacterColors.Worker);
        animator.rig = worker;
        animator.SetBool("Sit", true);
        animator.SetFloat("sitType", 1f);
        animator.SetFloat("sitNum", 2f);
        // A second of frames completes the sitting blend, so a later change in the arm comes from
        // the talking and not from sitting down.
        _world.Step(Frame, 60);

        var arm = worker.body.armR!.localRotation;
        _world.Step(Frame, 5);
        Assert.False(animator.isResting);
        Assert.NotEqual(arm, worker.body.armR.localRotation);

        // Alone at the table it falls silent and rests.
        animator.SetFloat("sitNum", 1f);
        // The changed parameter must take effect and the hand must settle within these two frames.
        _world.Step(Frame, 2);
        Assert.True(animator.isResting);
    }
}
