namespace Engine;

/// <summary>The audio output every source reports to.</summary>
public static class Audio
{
    private static IAudioOutput s_output = new SilentAudioOutput();

    /// <summary>The output in use; setting null restores the silent one.</summary>
    public static IAudioOutput output
    {
        get => s_output;
        set => s_output = value ?? new SilentAudioOutput();
    }
}
