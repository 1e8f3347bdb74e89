using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Motion the backend adds where it draws: it must put things where moving their transforms would have.</summary>
public class DrawnMotionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drawn_bob_puts_every_part_where_raising_the_bobbing_object_would(bool framed)
    {
        using var world = new World();

        // What bobs hangs under a turned, tilted and unevenly scaled holder (a zone growing in, say).
        var holder = new GameObject("Holder");
        holder.transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Mathf.Euler(10f, 35f, 0f));
        holder.transform.localScale = framed ? new Vector3(0.5f, 2f, 1.5f) : Vector3.One;
        var sign = new GameObject("Sign", framed ? holder.transform : null);
        sign.transform.localPosition = new Vector3(0.75f, 1.7f, 0.75f);
        var head = new GameObject("Head", sign.transform);
        head.transform.localPosition = new Vector3(0.1f, 0.28f, -0.2f);
        head.transform.localRotation = Mathf.Euler(0f, 0f, 30f);
        var bob = new DrawBob { amplitude = 0.12f, frequency = 0.7f, frame = framed ? holder.transform : null };
        var rest = sign.transform.localPosition;
        foreach (var time in new[] { 0f, 0.2f, 0.36f, 1.1f, 57.3f })
        {
            var drawn = head.transform.position + bob.OffsetAt(time);
            sign.transform.localPosition = rest + new Vector3(0f, bob.amplitude * MathF.Sin(time * bob.frequency * MathF.Tau), 0f);
            Assert.True(Vector3.Distance(head.transform.position, drawn) < 1e-5f, $"at {time} s drawn at {drawn}, raised to {head.transform.position}");
            sign.transform.localPosition = rest;
        }
    }

    [Fact]
    public void A_drifting_label_rises_from_its_place_fading_in_and_out_and_starts_again_each_cycle()
    {
        var drift = new TextDrift { cycle = 2f, offset = 0.25f, rise = new Vector3(0.3f, 0.6f, 0f), sway = new Vector3(0.05f, 0f, 0f), swayTurns = 9f, growth = 0.4f, fadeIn = 0.2f };

        // A quarter of the way in at the start, as the second of four letters would be; whole at the end of the fade-in.
        Assert.Equal(0.25f, drift.PhaseAt(0f), 5);
        Assert.Equal(0.25f, drift.PhaseAt(2f), 5);
        Assert.Equal(0.75f, drift.PhaseAt(11f), 5);
        Assert.Equal(0f, drift.AlphaAt(0f));
        Assert.Equal(1f, drift.AlphaAt(0.2f), 5);
        Assert.Equal(0.5f, drift.AlphaAt(0.6f), 5);
        Assert.True(drift.AlphaAt(0.9999f) < 1e-3f);

        // From its own place, along the rise, swaying across it.
        Assert.Equal(Vector3.Zero, drift.PlaceAt(0f));
        var half = drift.PlaceAt(0.5f);
        Assert.Equal(0.3f, half.Y, 5);
        Assert.Equal(0.15f + (0.05f * MathF.Sin(4.5f)), half.X, 5);
    }
}
