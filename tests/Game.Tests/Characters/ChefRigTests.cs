namespace Game.Tests.Characters;

/// <summary>
/// The chef breathes every frame, so its pose is worked out with as few calls as possible; it must stay the pose
/// of the plain formula below, to the bit, through presses, falling asleep and waking, and long frames.
/// </summary>
public sealed class ChefRigTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // The chef's pose as first written: every part worked out afresh each frame.
    private sealed class PlainChef
    {
        private float _work = 1f;
        private float _sleep;
        private float _breath;

        public (Vector3 Dip, Quaternion Tilt, Quaternion ArmL, Quaternion ArmR) Pose(bool pressed, bool asleep, float dt)
        {
            if (pressed)
            {
                _work = 0f;
            }

            _work = MathF.Min(1f, _work + (dt / ChefRig.WorkDuration));
            _sleep = Mathf.MoveTowards(_sleep, asleep ? 1f : 0f, dt * 2.5f);
            _breath = (_breath + (dt * (_sleep > 0.5f ? 1.4f : 2.6f))) % MathF.Tau;
            var press = _work < 1f ? MathF.Sin(MathF.Pow(_work, 0.6f) * MathF.PI) : 0f;
            var arms = Mathf.Lerp(Mathf.Lerp(-62f, -100f, press), -8f, _sleep);
            var dip = (-0.06f * press) - (0.05f * _sleep) + (0.008f * MathF.Sin(_breath));
            var tilt = Mathf.Euler((8f * press) + (16f * _sleep), 0f, 9f * _sleep);
            return (new Vector3(0f, dip, 0f), Quaternion.Normalize(tilt), Arm(arms + (MathF.Sin(_breath) * 2f)), Arm(arms - (MathF.Sin(_breath) * 2f)));
        }

        private static Quaternion Arm(float degrees) => Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad));
    }

    [Fact]
    public void The_chef_is_posed_as_the_plain_formula_poses_it_through_work_sleep_and_long_frames()
    {
        var chef = new GameObject("Chef");
        var animatorGo = new GameObject("Animator", chef.transform);
        var walk = CharacterModel.Build(animatorGo.transform, CharacterColors.Chef);
        var rig = animatorGo.AddComponent<ChefRig>();
        rig.model = walk.model;
        rig.armL = walk.armL;
        rig.armR = walk.armR;
        walk.enabled = false;
        var animator = animatorGo.AddComponent<Animator>();
        animator.rig = rig;

        var plain = new PlainChef();
        var asleep = false;
        for (var frame = 0; frame < 900; frame++)
        {
            // Presses now and then, a nap from frame 200 to 600 (a press wakes no one), and a few long frames.
            var pressed = frame % 37 == 5 && frame is < 180 or > 640 || frame == 420;
            if (frame == 200 || frame == 600)
            {
                asleep = frame == 200;
                animator.SetBool("sleep", asleep);
            }

            if (pressed)
            {
                animator.SetTrigger("work");
            }

            _world.Step(frame % 97 == 50 ? 0.25f : 1f / 60f);
            var (dip, tilt, armL, armR) = plain.Pose(pressed, asleep, Time.deltaTime);
            Assert.True(rig.model!.localPosition == dip, $"frame {frame}: the body at {rig.model.localPosition}, plainly {dip}");
            Assert.True(rig.model.localRotation == tilt, $"frame {frame}: the body's tilt");
            Assert.True(rig.armL!.localRotation == armL && rig.armR!.localRotation == armR, $"frame {frame}: the arms");
            if (frame == 599)
            {
                Assert.Equal(1f, rig.sleepAmount);
            }
        }

        Assert.Equal(0f, rig.sleepAmount);
    }
}
