namespace Game.Tests.Content;

/// <summary>
/// The follow camera's chain (street view, framing, follow driver, the brain's close-ups) sleeps while the player,
/// the window and the bounds stand still. Played through a script of walks, a trip out to the street, resizes and a
/// close-up, it must show frame for frame what the chain kept awake every frame shows.
/// </summary>
public sealed class CameraFramingTests
{
    private const float Frame = 1f / 60f;
    private const float DoorZ = -8.3f;

    private sealed record Shot(Vector3 Camera, Quaternion Rotation, float Fov, Vector3 Focus, Vector4 Bounds);

    private sealed class Chain
    {
        public Chain()
        {
            Player = new GameObject("Player").transform;
            Framing = CameraFraming.Build(Player, Color.black);
            Street = StreetView.AddTo(Framing, -11f, DoorZ);
            Follow = Framing.follow!;
            var closeUp = new GameObject("CloseUp");
            closeUp.transform.position = new Vector3(3f, 4f, 2f);
            closeUp.transform.rotation = Mathf.Euler(30f, 20f, 0f);
            closeUp.AddComponent<VirtualCamera>().fieldOfView = 40f;
            closeUp.SetActive(false);
            CloseUp = closeUp;
        }

        public Transform Player { get; }

        public CameraFraming Framing { get; }

        public StreetView Street { get; }

        public CameraFollowDriver Follow { get; }

        public GameObject CloseUp { get; }

        public bool AllAsleep => !Framing.updatesEachFrame && !Follow.updatesEachFrame && !Street.updatesEachFrame;
    }

    // Each step of the script: what happens before the frame, then how many frames it lasts.
    private static IEnumerable<(Action<Chain> Act, int Frames)> Script()
    {
        yield return (_ => { }, 20);
        for (var i = 0; i < 30; i++)
        {
            yield return (c => c.Player.position += new Vector3(0.12f, 0f, 0.05f), 1);
        }

        yield return (_ => { }, 90);

        // Out through the door to the street and back in.
        for (var i = 0; i < 40; i++)
        {
            yield return (c => c.Player.position += new Vector3(0f, 0f, -0.3f), 1);
        }

        yield return (_ => { }, 150);
        for (var i = 0; i < 40; i++)
        {
            yield return (c => c.Player.position += new Vector3(-0.05f, 0f, 0.3f), 1);
        }

        yield return (_ => { }, 150);
        yield return (_ => Screen.SetResolution(960, 540), 60);
        yield return (_ => Screen.SetResolution(540, 960), 40);
        yield return (c => c.CloseUp.SetActive(true), 60);
        yield return (c => c.CloseUp.SetActive(false), 90);
        yield return (c => c.Framing.bounds = c.Framing.bounds + new Vector4(5f, 5f, 0f, 0f), 60);
        yield return (c => c.Player.position = new Vector3(-4f, 0f, 5f), 90);
    }

    private static (List<Shot> Shots, int AsleepFrames) Play(bool keepAwake)
    {
        using var world = new World();
        var chain = new Chain();
        var shots = new List<Shot>();
        var asleep = 0;
        world.Step(Frame);
        foreach (var (act, frames) in Script())
        {
            act(chain);
            for (var f = 0; f < frames; f++)
            {
                if (keepAwake)
                {
                    chain.Framing.updatesEachFrame = true;
                    chain.Follow.updatesEachFrame = true;
                    chain.Street.updatesEachFrame = true;
                }

                world.Step(Frame);
                var cam = chain.Framing.cameraComponent!;
                shots.Add(new Shot(cam.transform.position, cam.transform.rotation, cam.fieldOfView, chain.Framing.focus!.position, chain.Framing.bounds));
                asleep += chain.AllAsleep ? 1 : 0;
            }
        }

        return (shots, asleep);
    }

    [Fact]
    public void The_sleeping_chain_shows_every_frame_what_the_chain_kept_awake_shows()
    {
        var (awake, _) = Play(keepAwake: true);
        var (sleeping, asleepFrames) = Play(keepAwake: false);

        Assert.True(asleepFrames > 50, $"the chain slept only {asleepFrames} frames: the comparison shows nothing");
        Assert.Equal(awake.Count, sleeping.Count);
        for (var i = 0; i < awake.Count; i++)
        {
            Assert.True(awake[i] == sleeping[i], $"frame {i}: awake {awake[i]}, sleeping {sleeping[i]}");
        }

        // The trip outside really moved the view's front edge out and back.
        Assert.Contains(sleeping, s => s.Bounds.Z < -10.9f);
        Assert.Equal(-9.6f, sleeping[^1].Bounds.Z);
    }
}
