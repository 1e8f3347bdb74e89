using Engine.Rendering;

/// <summary>Letters "Z" that drift up from a sleeper's head, growing and fading, one after another.</summary>
public sealed class SleepZs : Behaviour
{
    /// <summary>Seconds for one letter to rise and fade.</summary>
    public float cycle = 2.1f;

    /// <summary>The letters, each starting a share of the cycle after the one before.</summary>
    public List<TextLabel> letters = new();

    private static readonly Color Ink = Color.FromHex("#3B5BDB");

    /// <summary>Adds the letters under an object.</summary>
    public static SleepZs AddTo(GameObject go, int count = 3)
    {
        var zs = go.AddComponent<SleepZs>();
        for (var i = 0; i < count; i++)
        {
            var label = SceneKit.Node("Z" + i, go.transform, Vector3.Zero).AddComponent<TextLabel>();
            label.text = "Z";
            label.color = Ink;
            zs.letters.Add(label);
        }

        return zs;
    }

    protected override void Update()
    {
        for (var i = 0; i < letters.Count; i++)
        {
            var phase = ((Time.time / cycle) + (i / (float)letters.Count)) % 1f;
            var label = letters[i];
            label.transform.localPosition = new Vector3((0.28f * phase) + (0.05f * MathF.Sin(phase * 9f)), 0.6f * phase, 0f);
            label.size = 0.34f + (0.4f * phase);
            label.color = Ink with { a = phase < 0.15f ? phase / 0.15f : 1f - ((phase - 0.15f) / 0.85f) };
        }
    }
}
