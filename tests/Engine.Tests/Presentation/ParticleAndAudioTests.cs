/*
 * Runs particle systems and audio sources in a World stepped by hand, so the elapsed time is known
 * and ages, counts and clip positions can be held against worked numbers. A test adds a component
 * to a GameObject, sets it up, steps the world and reads it back. Some also read the Count of
 * ParticleSystemManager or AudioSystem, which drops to zero when nothing is alive or playing. The
 * last test listens through the static Audio.output.
 */
namespace Engine.Tests.Presentation;

public class ParticleAndAudioTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void BurstParticlesFlyUnderGravityFadeAndDieAfterTheirLifetime()
    {
        var world = new World();
        var go = new GameObject("Smoke");
        go.transform.position = new Vector3(1, 2, 3);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 12));
        ps.startLifetime = 1f;
        ps.startSpeed = 2f;
        ps.gravityModifier = 1f;
        ps.endAlpha = 0f;
        // A new system starts by itself, as the looping test shows, so that run is dropped and
        // Play starts over with the settings above. The burst at time 0 is already out before the
        // first step.
        ps.Stop(clear: true);
        ps.Play();
        Assert.Equal(12, ps.particleCount);
        foreach (var p in ps.particles)
        {
            Assert.True(Vector3.Distance(p.position, go.transform.position) <= ps.shapeRadius + 1e-4f);
        }

        // 25 steps of 0.02 s make half the lifetime of 1 s, so alpha is halfway from 1 to 0.
        // Gravity takes about 4.9 off an upward speed of at most 2, well below the limit of -2.
        world.Step(Dt, 25);
        Assert.Equal(12, ps.particleCount);
        foreach (var p in ps.particles)
        {
            Assert.Equal(0.5f, p.age, 3);
            Assert.Equal(0.5f, p.color.a, 2);
            Assert.True(p.velocity.Y < 2f - 4f, "gravity slows the rise");
        }

        // 49 steps make 0.98 s and 51 make 1.02 s, either side of the lifetime, so rounding in the
        // summed time can't decide the result.
        world.Step(Dt, 24);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        world.Step(Dt, 2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // Idle, it is not walked; played or emitted again it flies as before.
        var manager = world.GetSystem<ParticleSystemManager>();
        Assert.Equal(0, manager.Count);
        ps.Play();
        world.Step(Dt, 25);
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(0.5f, ps.particles[0].age, 3);
        world.Step(Dt, 30);
        Assert.Equal(0, manager.Count);
        ps.Emit(3);
        world.Step(Dt, 25);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(0.5f, ps.particles[0].age, 3);
        go.SetActive(false);
        ps.Emit(2);
        go.SetActive(true);
        Assert.Equal(1, manager.Count);
    }

    [Fact]
    public void ConfettiPiecesTakeColoursFromTheListAndDragSlowsThem()
    {
        using var world = new World();
        var colours = new[] { new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f) };
        ParticleSystem Burst(float drag)
        {
            var ps = new GameObject("Confetti").AddComponent<ParticleSystem>();
            ps.loop = false;
            ps.emissionRate = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 60));
            ps.startLifetime = 5f;
            ps.startSpeed = 4f;
            ps.shapeAngle = 0f;
            ps.startColors.AddRange(colours);
            ps.drag = drag;
            ps.Stop(clear: true);
            ps.Play();
            return ps;
        }

        var free = Burst(0f);
        var slowed = Burst(2f);
        var seen = new HashSet<Color>();
        foreach (var p in free.particles)
        {
            Assert.Contains(p.color with { a = 1f }, colours);
            seen.Add(p.color);
        }

        Assert.Equal(3, seen.Count);
        world.Step(Dt, 25);
        Assert.Equal(4f, free.particles[0].velocity.Length(), 3);
        // Drag 2 over 0.5 s leaves about e^-1 = 0.37 of the speed, or 0.96^25 = 0.36 when applied
        // step by step; the range admits both.
        Assert.InRange(slowed.particles[0].velocity.Length(), 4f * 0.3f, 4f * 0.45f);
    }

    [Fact]
    public void ALoopingSystemEmitsAtItsRateAndRepeatsItsBurstsEveryCycle()
    {
        var world = new World();
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.emissionRate = 20f;
        ps.startLifetime = 10f;
        ps.bursts.Add(new ParticleBurst(0.5f, 5));
        world.Step(Dt, 100);
        // 100 steps make 2 s: 40 particles from the rate and 5 each at 0.5 s and 1.5 s. With a
        // lifetime of 10 s none has died yet.
        Assert.InRange(ps.particleCount, (20 * 2) + (5 * 2) - 1, (20 * 2) + (5 * 2) + 1);

        // A plain Stop keeps the living particles. Further emission would add 4 in these 0.2 s and
        // break the upper limit.
        ps.Stop();
        world.Step(Dt, 10);
        var left = ps.particleCount;
        Assert.InRange(left, 49, 51);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void AnAudioSourceEndsExactlyAtTheClipsLength()
    {
        var world = new World();
        var source = new GameObject("Sfx").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = new AudioClip("coin", 0.3f);
        world.Step(1f / 60f);
        Assert.False(source.isPlaying);

        source.Play();
        world.Step(1f / 60f, 10);
        Assert.True(source.isPlaying);
        Assert.Equal(10f / 60f, source.time, 4);
        // 20 frames make 0.333 s, past the clip's 0.3 s, so the time must be held at exactly the
        // length.
        world.Step(1f / 60f, 10);
        Assert.False(source.isPlaying);
        Assert.Equal(source.clip.length, source.time);
        world.Step(1f / 60f);
        Assert.Equal(source.clip.length, source.time);

        // Silent, it is not walked; played again it counts from the start as before.
        var system = world.GetSystem<AudioSystem>();
        Assert.Equal(0, system.Count);
        source.Play();
        Assert.Equal(0f, source.time);
        Assert.Equal(1, system.Count);
        world.Step(1f / 60f, 6);
        Assert.Equal(0.1f, source.time, 4);
        source.Pause();
        world.Step(1f / 60f, 6);
        Assert.Equal(0.1f, source.time, 4);
        source.UnPause();
        world.Step(1f / 60f, 6);
        Assert.Equal(0.2f, source.time, 4);
    }

    [Fact]
    public void PauseKeepsThePositionLoopWrapsAndOutputHearsEveryChange()
    {
        var world = new World();
        var log = new List<string>();
        Audio.output = new Recorder(log);
        try
        {
            var source = new GameObject("Music").AddComponent<AudioSource>();
            source.loop = true;
            source.playOnAwake = false;
            source.clip = new AudioClip("theme", 1f);
            source.Play();
            world.Step(0.25f, 3);
            source.Pause();
            world.Step(0.25f, 2);
            Assert.Equal(0.75f, source.time, 4);
            source.UnPause();
            // 0.75 s and two more steps of 0.25 s make 1.25 s, which wraps to 0.25 s.
            world.Step(0.25f, 2);
            Assert.True(source.isPlaying);
            Assert.Equal(0.25f, source.time, 4);
            source.volume = 0.5f;
            source.gameObject.SetActive(false);
            Assert.False(source.isPlaying);
            // Resuming reaches the output as a Play from the kept position, while the wrap at the
            // clip's end adds no entry.
            Assert.Equal(new[] { "play 0", "pause", "play 0.75", "volume 0.5", "stop" }, log);
        }
        finally
        {
            // The output is static, so it is unplugged even after a failed assertion, or later
            // tests would write to this log.
            Audio.output = null!;
        }
    }

    private sealed class Recorder(List<string> log) : IAudioOutput
    {
        public void Play(AudioSource source, float time) => log.Add(FormattableString.Invariant($"play {time}"));

        public void Pause(AudioSource source) => log.Add("pause");

        public void Stop(AudioSource source) => log.Add("stop");

        public void SetVolume(AudioSource source, float volume) => log.Add(FormattableString.Invariant($"volume {volume}"));
    }
}
