/*
 * Checks how CameraBrain picks one VirtualCamera and moves the main Camera to it and back. Tests
 * create shots with a priority, step the world in frames of 0.05 s, and read the brain's state and
 * the main camera's pose. The choice and the blend advance only in World.Step, so a step must
 * follow a change before its result is read. When no shot is left, the camera blends back to the
 * pose its own scripts give it and is then released.
 */
namespace Engine.Tests.Presentation;

public class CameraBrainTests
{
    /// <summary>
    /// Ten of these frames make the half-second blend and five its middle; the frame counts below
    /// depend on this value.
    /// </summary>
    private const float Dt = 0.05f;

    private static VirtualCamera Shot(string name, Vector3 position, int priority, float fov = 40f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.LookAt(Vector3.Zero);
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.priority = priority;
        vcam.fieldOfView = fov;
        return vcam;
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 10, -10);
        go.transform.LookAt(Vector3.Zero);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void TheHighestPriorityWinsAndOnATieTheLatestActivated()
    {
        var world = new World();
        MainCamera();
        var low = Shot("Low", new Vector3(5, 1, 0), 5);
        var high = Shot("High", new Vector3(-5, 1, 0), 20);
        world.Step(Dt);
        var brain = world.GetSystem<CameraBrain>();
        Assert.Same(high, brain.activeCamera);

        var tie = Shot("Tie", new Vector3(0, 1, 5), 20);
        world.Step(Dt);
        Assert.Same(tie, brain.activeCamera);

        // Re-activating the older one makes it the latest.
        high.gameObject.SetActive(false);
        high.gameObject.SetActive(true);
        world.Step(Dt);
        Assert.Same(high, brain.activeCamera);

        high.gameObject.SetActive(false);
        // One shot leaves by hiding its object, the other by disabling its component; both must
        // drop out, which leaves priority 5 as the best.
        tie.enabled = false;
        world.Step(Dt);
        Assert.Same(low, brain.activeCamera);
    }

    [Fact]
    public void BlendsInOverHalfASecondAndBackToTheCamerasOwnPose()
    {
        var world = new World();
        var main = MainCamera();
        // Kept before a shot exists, because during a blend the main transform holds the mixed
        // pose.
        var own = main.transform.position;
        var ownRotation = main.transform.rotation;
        world.Step(Dt);

        var shot = Shot("CloseUp", new Vector3(2, 3, 2), 10, fov: 30f);
        world.Step(Dt, 5);
        var brain = world.GetSystem<CameraBrain>();
        Assert.True(brain.isBlending);

        // 5 frames of 0.05 s: half way in time, and the ease in-out is half way too.
        Assert.True(Vector3.Distance(main.transform.position, Vector3.Lerp(own, shot.transform.position, 0.5f)) < 1e-3f);
        // Half way from the camera's own 60 degrees to the shot's 30 is 45.
        Assert.Equal(45f, main.fieldOfView, 3);

        world.Step(Dt, 5);
        Assert.False(brain.isBlending);
        Assert.True(Vector3.Distance(main.transform.position, shot.transform.position) < 1e-4f);
        Assert.True(Mathf.Angle(main.transform.rotation, shot.transform.rotation) < 0.01f);
        Assert.Equal(30f, main.fieldOfView, 3);

        shot.gameObject.SetActive(false);
        world.Step(Dt, 2);
        Assert.True(brain.isBlending);
        // No shot is active from the moment the last one goes, though the way back still runs;
        // isBlending is what tells when the camera is free.
        Assert.Null(brain.activeCamera);
        world.Step(Dt, 8);
        Assert.False(brain.isBlending);
        Assert.True(Vector3.Distance(main.transform.position, own) < 1e-4f);
        Assert.True(Mathf.Angle(main.transform.rotation, ownRotation) < 0.01f);
        Assert.Equal(60f, main.fieldOfView, 3);

        // Released: the camera's own scripts drive it again.
        main.transform.position = new Vector3(7, 7, 7);
        world.Step(Dt);
        Assert.Equal(new Vector3(7, 7, 7), main.transform.position);
    }

    [Fact]
    public void AFollowScriptThatMovesTheCameraDuringAShotIsWhereTheBlendBackEnds()
    {
        var world = new World();
        var main = MainCamera();
        var follow = main.gameObject.AddComponent<Mover>();
        var shot = Shot("CloseUp", new Vector3(2, 3, 2), 10);
        // Mover writes the position in its Update each frame, yet the camera ends at the shot, so
        // the brain has to write after it.
        world.Step(Dt, 12);
        Assert.True(Vector3.Distance(main.transform.position, shot.transform.position) < 1e-4f);

        shot.gameObject.SetActive(false);
        world.Step(Dt, 11);
        // The target moves 0.1 along x each frame, so the blend must end at this frame's position
        // and not at one stored when it began.
        Assert.Equal(follow.last, main.transform.position);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 last;

        protected override void Update()
        {
            last = new Vector3(Time.frameCount * 0.1f, 10, -10);
            transform.position = last;
        }
    }
}
