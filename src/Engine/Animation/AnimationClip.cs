namespace Engine;

/// <summary>A named motion a rig plays: its length and whether it repeats. Clips are shared between copies.</summary>
public sealed class AnimationClip
{
    /// <summary>A clip of a name and a length in seconds.</summary>
    public AnimationClip(string name, float length, bool isLooping = false)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts zero or more seconds.");
        }

        this.name = name ?? string.Empty;
        this.length = length;
        this.isLooping = isLooping;
    }

    /// <summary>The clip's name.</summary>
    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    /// <summary>True when the clip starts over at its end.</summary>
    public bool isLooping { get; }

    /// <inheritdoc/>
    public override string ToString() => name;
}
