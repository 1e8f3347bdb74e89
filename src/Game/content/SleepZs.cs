using Engine.Rendering;

/// <summary>
/// Letters "Z" that drift up from a sleeper's head, growing and fading, one after another. They drift where they are
/// drawn: the step never touches them, however long the sleeper sleeps.
/// </summary>
public static class SleepZs
{
    /// <summary>Seconds for one letter to rise and fade.</summary>
    public const float Cycle = 2.1f;

    private static readonly Color Ink = Color.FromHex("#3B5BDB");

    /// <summary>Adds the letters under an object, each starting a share of the cycle after the one before.</summary>
    public static IReadOnlyList<TextLabel> AddTo(GameObject go, int count = 3)
    {
        ArgumentNullException.ThrowIfNull(go);
        var letters = new TextLabel[count];
        for (var i = 0; i < count; i++)
        {
            var label = SceneKit.Node("Z" + i, go.transform, Vector3.Zero).AddComponent<TextLabel>();
            label.text = "Z";
            label.color = Ink;
            label.size = 0.34f;

            // Up and a little aside, swaying as it goes, more than twice its first height at the top.
            label.drift = new TextDrift
            {
                cycle = Cycle,
                offset = i / (float)count,
                rise = new Vector3(0.28f, 0.6f, 0f),
                sway = new Vector3(0.05f, 0f, 0f),
                swayTurns = 9f,
                growth = 0.4f,
                fadeIn = 0.15f,
            };
            letters[i] = label;
        }

        return letters;
    }
}
