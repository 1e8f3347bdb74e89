/// <summary>The colours of a primitive character: shirt, skin, trousers and the cap on top.</summary>
public readonly record struct CharacterColors(Color Shirt, Color Skin, Color Trousers, Color Cap)
{
    /// <summary>The player: a red shirt and a white cook's cap.</summary>
    public static CharacterColors Player => new(new Color(0.86f, 0.24f, 0.2f), new Color(0.96f, 0.8f, 0.66f), new Color(0.2f, 0.27f, 0.45f), new Color(0.97f, 0.97f, 0.97f));

    /// <summary>A hired worker: a green shirt and cap.</summary>
    public static CharacterColors Worker => new(new Color(0.3f, 0.66f, 0.36f), new Color(0.9f, 0.72f, 0.56f), new Color(0.25f, 0.25f, 0.28f), new Color(0.2f, 0.5f, 0.26f));

    /// <summary>A customer: a blue shirt, no visible cap (same as the skin).</summary>
    public static CharacterColors Customer => new(new Color(0.3f, 0.5f, 0.85f), new Color(0.78f, 0.6f, 0.45f), new Color(0.35f, 0.3f, 0.26f), new Color(0.78f, 0.6f, 0.45f));
}
