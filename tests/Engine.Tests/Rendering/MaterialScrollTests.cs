using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A scrolling material moves its texture offset by the clock, as if it were stepped each frame.</summary>
public sealed class MaterialScrollTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // Frame lengths, and the frames at which the scroll starts and stops (the step of those frames counted, as a
    // behaviour that added speed x frame time in its Update would have).
    [Theory]
    [InlineData(1f / 60f, 10, 200)]
    [InlineData(1f / 30f, 0, 90)]
    [InlineData(0.25f, 3, 40)]
    public void The_offset_follows_the_clock_between_a_start_and_a_stop_and_keeps_within_one_length(float frame, int start, int stop)
    {
        var material = new Material(Color.white) { textureOffset = new Vector2(0.3f, 0.9f) };
        var stepped = material.textureOffset;
        const float Speed = 0.48f;
        for (var i = 0; i < stop + 30; i++)
        {
            _world.Step(frame);
            if (i == start)
            {
                material.ScrollTexture(new Vector2(0f, Speed), Time.timeAsDouble - Time.deltaTime);
            }

            if (i == stop)
            {
                material.ScrollTexture(Vector2.Zero, Time.timeAsDouble - Time.deltaTime);
            }

            if (i >= start && i < stop)
            {
                stepped = new Vector2(stepped.X, (stepped.Y + (Speed * Time.deltaTime)) % 1f);
            }

            var read = material.textureOffset;
            Assert.Equal(stepped.X, read.X);
            Assert.InRange(read.Y, 0f, 1f);
            var apart = MathF.Abs(stepped.Y - read.Y);
            Assert.True(MathF.Min(apart, 1f - apart) < 1e-4f, $"frame {i}: stepped {stepped.Y}, read {read.Y}");
        }

        // Stopped, it stands; set by hand while scrolling, it goes on from the new place.
        Assert.Equal(Vector2.Zero, material.textureScroll);
        material.ScrollTexture(new Vector2(0f, 1f), Time.timeAsDouble);
        material.textureOffset = new Vector2(0f, 0.5f);
        _world.Step(0.25f);
        Assert.Equal(0.75f, material.textureOffset.Y, 4);
    }
}
