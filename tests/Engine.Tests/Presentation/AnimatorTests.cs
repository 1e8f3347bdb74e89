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
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("work")));
        world.Step(0.1f);
        Assert.Equal(1, rig.swings);
        world.Step(0.1f, 3);
        Assert.Equal(1, rig.swings);
        Assert.False(animator.ConsumeTrigger(Animator.StringToHash("work")));

        animator.SetTrigger("work");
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
        Assert.NotEqual(speed, Animator.StringToHash("speed"));
        animator.SetFloat(speed, 0.75f);
        animator.SetBool("Holding", true);
        animator.SetInteger("sitNum", 3);
        Assert.Equal(0.75f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool(Animator.StringToHash("Holding")));
        Assert.Equal(3, animator.GetInteger("sitNum"));
        Assert.False(animator.GetBool("Sit"));

        world.Step(0.1f);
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
        Assert.Same(rig, animator.rig);

        var copy = SceneObject.Instantiate(figure);
        Assert.Same(copy.GetComponent<RigComponent>(), copy.GetComponent<Animator>()!.rig);
        world.Step(0.1f);
        Assert.Equal(1, copy.GetComponent<RigComponent>()!.poses);
        Assert.Equal(1, rig.poses);
    }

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

    private sealed class RigComponent : Behaviour, IAnimatorRig
    {
        public int poses;

        public void Pose(Animator animator, float deltaTime) => poses++;
    }
}
