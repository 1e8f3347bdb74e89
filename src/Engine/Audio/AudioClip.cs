namespace Engine;

/// <summary>A sound: a name, a length and, when loaded from a file, its samples. Clips are shared between copies.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of a length in seconds, optionally with interleaved samples (-1..1).</summary>
    public AudioClip(string name, float length, float[]? samples = null, int channels = 1, int frequency = 44100)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts zero or more seconds.");
        }

        this.name = name ?? string.Empty;
        this.length = length;
        this.samples = samples;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>The clip's name.</summary>
    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    /// <summary>Interleaved samples from -1 to 1, or null when the clip has only a length.</summary>
    public float[]? samples { get; }

    /// <summary>Channels interleaved in <see cref="samples"/>.</summary>
    public int channels { get; }

    /// <summary>Samples per second and channel.</summary>
    public int frequency { get; }

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({length:0.###} s)";
}
