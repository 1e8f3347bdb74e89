/*
 * Checks what happens to an unlockable object when it is shown, hidden and shown again:
 * initialising its station, growing its "Render" child from zero to full size, playing a camera
 * close-up and throwing confetti. The constructor prepares one tree for all tests, in which A and
 * Box are free and B1 and B2 wait on Box. Each test adds its objects and their extras first, then
 * calls Start, and from there steps simulated time and samples the state.
 */
using static UnlockScene;

namespace Game.Tests.Progression;

public sealed class UnlockObjectBaseBehaviourTests : IDisposable
{
    private readonly UnlockScene _scene;

    public UnlockObjectBaseBehaviourTests()
    {
        // Each test has to add objects named A, Box, B1 and B2, even those it does not look at,
        // because a node whose name finds no object stops Start with an exception.
        _scene = new UnlockScene(Tree(Node("A"), Node("Box"), Node("B1", pre: "Box"), Node("B2", pre: "Box")));
    }

    public void Dispose() => _scene.Dispose();

    private static Transform Render(UnlockObjectBaseBehaviour o) => o.transform.Find("Render")!;

    private GameObject CloseUp(UnlockObjectBaseBehaviour o)
    {
        var camera = new GameObject(o.name + "Camera", o.transform);
        o.unlockZoomInCamera = camera.AddComponent<VirtualCamera>();
        // The camera starts switched off, so an active camera object later means that its close-up
        // is playing.
        camera.SetActive(false);
        return camera;
    }

    [Fact]
    public void Show_is_idempotent_children_get_indexed_ids_and_a_hidden_object_is_initialised_and_grows_again()
    {
        var a = _scene.Add("A", container: true);
        var probe = a.gameObject.AddComponent<ProbeStation>();
        var first = _scene.Add("A0", container: true, parent: a.transform);
        var second = _scene.Add("A1", container: true, parent: a.transform);
        // The position in this list makes the child's id, not its object name: "A0" at index 0
        // becomes "A_0".
        a.childObjects.AddRange([first, second]);
        var camera = CloseUp(a);
        _scene.Add("Box");
        _scene.Add("B1");
        _scene.Add("B2");
        _scene.Start();

        Assert.Equal(1, probe.InitCount);
        Assert.Same(a.data, probe.Data);
        Assert.Same(a.container, probe.Container);
        Assert.Equal("A_0", first.data!.id);
        Assert.Equal("A_1", second.data!.id);
        Assert.True(first.gameObject.activeSelf && second.gameObject.activeSelf);
        Assert.Equal("A_1", second.Container.owner.Id);
        _scene.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, Render(a).localScale);

        // Past the first 3 s a second Show of a shown object neither initialises nor queues a close-up.
        _scene.StepSeconds(3f);
        a.Show();
        _scene.StepSeconds(0.1f);
        Assert.Equal(1, probe.InitCount);
        Assert.False(camera.activeSelf);
        Assert.False(_scene.Cameras.IsPlaying);

        a.Hide();
        Assert.False(a.gameObject.activeSelf);
        a.Show();
        a.Show();
        // Two Show calls after one Hide add a single initialisation, because the second finds the
        // object already shown. The render child is back at zero and has to grow again.
        Assert.Equal(2, probe.InitCount);
        Assert.Equal(Vector3.Zero, Render(a).localScale);
        _scene.StepSeconds(1.2f);
        Assert.Equal(Vector3.One, Render(a).localScale);

        // One close-up only: the camera went off once and stays off.
        _scene.StepSeconds(0.5f);
        // 1.7 s after the show. Close-ups last 1.5 s, so one queued by the second Show would be
        // running now, from 1.5 s to 3 s.
        Assert.False(camera.activeSelf);
        _scene.StepSeconds(2f);
        Assert.False(camera.activeSelf);
    }

    [Fact]
    public void Two_close_ups_play_one_and_a_half_seconds_apart_and_each_object_grows_after_its_camera_is_on()
    {
        _scene.Add("A");
        _scene.Add("Box");
        var b1 = _scene.Add("B1");
        var b2 = _scene.Add("B2");
        var cameras = new[] { CloseUp(b1), CloseUp(b2) };
        var objects = new[] { b1, b2 };
        _scene.Start();
        // Moves past the first 3 s before Box is completed, so the shows it causes do not fall
        // into start-up.
        _scene.StepSeconds(3.1f);

        _scene.NodeOf("Box").Complete();
        Assert.True(b1.gameObject.activeSelf && b2.gameObject.activeSelf);
        // Each array keeps the time at which an event was first seen, with 0 for not yet. That is
        // unambiguous because the clock is already past 3 s here.
        var on = new float[2];
        var off = new float[2];
        var grows = new float[2];
        // 250 frames of 0.02 s make 5 s, enough for two close-ups of 1.5 s one after the other.
        for (var f = 0; f < 250; f++)
        {
            _scene.Step();
            for (var i = 0; i < 2; i++)
            {
                if (cameras[i].activeSelf && on[i] == 0f)
                {
                    on[i] = Time.time;
                }

                if (!cameras[i].activeSelf && on[i] > 0f && off[i] == 0f)
                {
                    off[i] = Time.time;
                }

                if (Render(objects[i]).localScale != Vector3.Zero && grows[i] == 0f)
                {
                    grows[i] = Time.time;
                }
            }

            Assert.False(cameras[0].activeSelf && cameras[1].activeSelf, "two close-ups at once");
        }

        const float tolerance = Frame + 1e-3f;
        for (var i = 0; i < 2; i++)
        {
            // Each delay ends on a frame, and a sum of frame times can fall just short and take one more.
            Assert.InRange(grows[i] - on[i], CameraManager.ActionDelay - 1e-3f, CameraManager.ActionDelay + (2 * tolerance));
            // With a tolerance of 0.021 s this accepts 1.499 s to 1.542 s. A camera that was not
            // seen to come on leaves both times at 0, and the difference of 0 fails here.
            Assert.InRange(off[i] - on[i], CameraManager.CloseUpDuration - 1e-3f, CameraManager.CloseUpDuration + (2 * tolerance));
            Assert.Equal(Vector3.One, Render(objects[i]).localScale);
        }

        Assert.True(on[0] < on[1]);
        Assert.InRange(on[1] - on[0], CameraManager.CloseUpDuration - 1e-3f, CameraManager.CloseUpDuration + (3 * tolerance));
    }

    /// <summary>A station that counts how often its object initialises it.</summary>
    // The watcher goes quiet once its object has grown; every new growth from nothing is celebrated all the same.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_shown_again_is_celebrated_again(bool hiddenBetween)
    {
        var a = _scene.Add("A");
        // Attached before Start, so the watcher is already there for the first show.
        UnlockCelebration.AddTo(a, Render(a));
        _scene.Add("Box");
        _scene.Add("B1");
        _scene.Add("B2");
        _scene.Start();
        _scene.StepSeconds(1f);
        var confetti = a.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(0, confetti.particleCount);
        // The start-up show is over by now: no particles are left and the watcher has stopped
        // updating, so confetti counted below comes from the new shows.
        Assert.False(a.GetComponent<UnlockCelebration>()!.updatesEachFrame);

        for (var round = 0; round < 2; round++)
        {
            if (hiddenBetween)
            {
                a.Hide();
                _scene.Step();
            }
            else
            {
                // Clears the shown flag while the object stays active, so the next Show starts the
                // growth over without a hidden frame in between.
                a.IsShowing = false;
            }

            a.Show();
            _scene.StepSeconds(0.3f);
            Assert.True(confetti.particleCount > 0, $"no confetti for show {round + 1}");
            _scene.StepSeconds(2f);
            // The air must be clear again, or leftovers of the first round would satisfy the check
            // of the second.
            Assert.Equal(0, confetti.particleCount);
        }
    }

    private sealed class ProbeStation : StackObjectInteractorBase
    {
        public int InitCount { get; private set; }

        public override void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
        {
            // The base call has to stay: the first test also reads Data and Container, which this
            // class does not set itself. Counting after it means that an initialisation that
            // throws is not counted.
            base.Init(unlockObjectData, container);
            InitCount++;
        }
    }
}
