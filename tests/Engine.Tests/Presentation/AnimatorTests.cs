/*
 * Checks how an Animator passes parameters and triggers to the IAnimatorRig that poses its figure,
 * and when it stops being posed. A test makes a World, builds the figure, gives the animator a
 * rig, changes parameters, then calls World.Step, during which the rig's Pose runs. The private
 * rigs at the end count their calls and keep the last values they read, and the tests compare
 * those fields between steps. Parameters outlive a frame, while a trigger lasts until a rig
 * consumes it or it is reset.
 */
namespace Engine.Tests.Presentation;

public class AnimatorTests
{
    [Fact]
    public void ATriggerStaysSetUntilTheRigConsumesItOnce()
    {
        var world = new World();
        var figure = new GameObject("Chef");
        var arm = new GameObject("Arm", figure.transform);
        var animator = figure.AddComponent<Animator>();
        var rig = new SwingRig(arm.transform);
        animator.rig = rig;

        animator.SetTrigger("work");
        // IsTriggerSet only looks, so the trigger is still there for the rig to consume in the
        // step below.
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("work")));
        world.Step(0.1f);
        Assert.Equal(1, rig.swings);
        // Three more poses find no trigger and the count stays at 1; a trigger left set after use
        // would bring it to 4.
        world.Step(0.1f, 3);
        Assert.Equal(1, rig.swings);
        Assert.False(animator.ConsumeTrigger(Animator.StringToHash("work")));

        animator.SetTrigger("work");
        // Set and reset between two frames, the trigger is gone before the rig is next posed.
        animator.ResetTrigger("work");
        world.Step(0.1f);
        Assert.Equal(1, rig.swings);

        // A switched-off animator is not posed; its trigger waits.
        animator.SetTrigger("work");
        figure.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(1, rig.swings);
        figure.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(2, rig.swings);
    }

    [Fact]
    public void ParametersByNameAndHashAgreeAndTheRigSeesTheAnimatorsSpeed()
    {
        var world = new World();
        var figure = new GameObject("Player");
        var animator = figure.AddComponent<Animator>();
        var rig = new SwingRig(figure.transform);
        animator.rig = rig;
        animator.speed = 2f;

        var speed = Animator.StringToHash("Speed");
        Assert.Equal(speed, Animator.StringToHash("Speed"));
        // Hashes tell upper from lower case, so a parameter written with the wrong case is a
        // different parameter.
        Assert.NotEqual(speed, Animator.StringToHash("speed"));
        // Speed is set by hash and read by name, Holding the other way round, so both forms must
        // reach the same stored value.
        animator.SetFloat(speed, 0.75f);
        animator.SetBool("Holding", true);
        animator.SetInteger("sitNum", 3);
        Assert.Equal(0.75f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool(Animator.StringToHash("Holding")));
        Assert.Equal(3, animator.GetInteger("sitNum"));
        // A parameter that was never set reads as false instead of failing.
        Assert.False(animator.GetBool("Sit"));

        world.Step(0.1f);
        // The rig gets the frame time times the animator's speed: 0.1 s x 2 = 0.2 s.
        Assert.Equal(0.2f, rig.lastDelta, 5);
        Assert.Equal(0.75f, rig.lastSpeed);

        var copy = SceneObject.Instantiate(figure).GetComponent<Animator>()!;
        Assert.Equal(0.75f, copy.GetFloat(speed));
        Assert.True(copy.GetBool("Holding"));
    }

    [Fact]
    public void ARigComponentOnTheObjectIsFoundAndCopiedWithIt()
    {
        var world = new World();
        var figure = new GameObject("Car");
        var rig = figure.AddComponent<RigComponent>();
        var animator = figure.AddComponent<Animator>();
        // Nothing assigned the rig here: the animator finds the component on its own object that
        // implements IAnimatorRig.
        Assert.Same(rig, animator.rig);

        var copy = SceneObject.Instantiate(figure);
        // The copied animator must point at the copied rig; keeping the source's would leave the
        // copy unposed and pose the source twice.
        Assert.Same(copy.GetComponent<RigComponent>(), copy.GetComponent<Animator>()!.rig);
        world.Step(0.1f);
        Assert.Equal(1, copy.GetComponent<RigComponent>()!.poses);
        Assert.Equal(1, rig.poses);
    }

    [Fact]
    public void ARestingRigIsLeftOutUntilAParameterChangesATriggerIsSetOrItIsWokenOrEnabled()
    {
        var world = new World();
        var figure = new GameObject("Figure");
        var animator = figure.AddComponent<Animator>();
        var rig = new RestingRig();
        animator.rig = rig;
        animator.SetFloat("Speed", 0.5f);
        var system = world.GetSystem<AnimatorSystem>();

        world.Step(0.1f);
        // RestingRig calls Rest inside its first Pose, so after one frame the system has no
        // animator left to walk.
        Assert.Equal(1, rig.poses);
        Assert.True(animator.isResting);
        Assert.Equal(0, system.Count);

        // Each case: what is done to the resting animator, and whether the next frame poses it.
        var cases = new (string what, Action act, bool poses)[]
        {
            ("nothing", () => { }, false),
            ("the same speed again", () => animator.SetFloat("Speed", 0.5f), false),
            ("a new speed", () => animator.SetFloat("Speed", 0.75f), true),
            ("a parameter never set before", () => animator.SetBool("Holding", false), true),
            ("a bool set as it is", () => animator.SetBool("Holding", false), false),
            ("a trigger", () => animator.SetTrigger("work"), true),
            ("a trigger reset that was not set", () => animator.ResetTrigger("work"), false),
            ("woken", animator.Wake, true),
            ("switched off and on", () => { animator.enabled = false; animator.enabled = true; }, true),
            ("its object hidden and shown", () => { figure.SetActive(false); figure.SetActive(true); }, true),
        };
        // The cases share one animator and run in order, each building on the state before it.
        // Setting Holding to false wakes the animator the first time because the parameter is new,
        // and not the second time because nothing changes. The reset case likewise needs the
        // trigger before it to have been consumed.
        foreach (var (what, act, poses) in cases)
        {
            var before = rig.poses;
            act();
            world.Step(0.1f);
            Assert.True(poses == (rig.poses == before + 1), $"{what}: posed {rig.poses - before} time(s)");
            // The check above would let two poses pass where none is expected, since it only
            // compares with exactly one more; this one rules that out.
            Assert.True(rig.poses <= before + 1, what);
            Assert.True(animator.isResting, what);
        }

        // Asleep while switched off: a changed parameter does not put it back in the walk until it is enabled.
        animator.enabled = false;
        animator.SetFloat("Speed", 2f);
        world.Step(0.1f);
        Assert.Equal(0, system.Count);
        var off = rig.poses;
        animator.enabled = true;
        world.Step(0.1f);
        Assert.Equal(off + 1, rig.poses);
        // The value set while the animator was off was kept, and the first pose after enabling
        // reads it.
        Assert.Equal(2f, rig.lastSpeed);
    }

    [Fact]
    public void ARigThatDoesNotRestIsPosedEveryFrame()
    {
        var world = new World();
        var animator = new GameObject("Figure").AddComponent<Animator>();
        var rig = new RestingRig { restWhenSlow = true };
        animator.rig = rig;
        animator.SetFloat("Speed", 1f);

        world.Step(0.1f, 5);
        Assert.Equal(5, rig.poses);
        Assert.False(animator.isResting);

        animator.SetFloat("Speed", 0f);
        world.Step(0.1f, 5);
        // The change to 0 gives one more pose, in which the rig rests, and the other four frames
        // skip it: 5 + 1 = 6.
        Assert.Equal(6, rig.poses);
        Assert.True(animator.isResting);

        // Woken by a walk, and in the walk every frame again while it lasts.
        animator.SetFloat("Speed", 1f);
        world.Step(0.1f, 3);
        Assert.Equal(9, rig.poses);
    }

    /// <summary>
    /// Rests its animator from within Pose, so a further pose shows that something woke it.
    /// </summary>
    private sealed class RestingRig : IAnimatorRig
    {
        public int poses;
        public float lastSpeed;
        public bool restWhenSlow;

        public void Pose(Animator animator, float deltaTime)
        {
            poses++;
            lastSpeed = animator.GetFloat("Speed");
            // The result is not needed, but consuming clears the trigger, so a later reset finds
            // none set.
            animator.ConsumeTrigger(Animator.StringToHash("work"));
            // With restWhenSlow off it rests after each pose; with it on, only when Speed is
            // exactly 0.
            if (!restWhenSlow || lastSpeed == 0f)
            {
                animator.Rest();
            }
        }
    }

    /// <summary>
    /// Does not call Rest, so it stays in the walk and can notice a trigger in whichever frame it
    /// comes.
    /// </summary>
    private sealed class SwingRig(Transform arm) : IAnimatorRig
    {
        private static readonly int Work = Animator.StringToHash("work");

        public int swings;
        public float lastDelta;
        public float lastSpeed;

        public void Pose(Animator animator, float deltaTime)
        {
            lastDelta = deltaTime;
            lastSpeed = animator.GetFloat("Speed");
            if (animator.ConsumeTrigger(Work))
            {
                swings++;
                arm.localEulerAngles = new Vector3(swings * 30f, 0, 0);
            }
        }
    }

    /// <summary>
    /// Being a Behaviour as well as a rig, it can sit on the object, where the animator finds it
    /// and Instantiate copies it.
    /// </summary>
    private sealed class RigComponent : Behaviour, IAnimatorRig
    {
        public int poses;

        public void Pose(Animator animator, float deltaTime) => poses++;
    }
}
