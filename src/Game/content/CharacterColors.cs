/// <summary>
/// The colours of a primitive character: shirt, skin, trousers and the cap on top (a cap the colour of the skin
/// means none: the character shows its hair). An apron colour with alpha 0 means no apron.
/// </summary>
public readonly record struct CharacterColors(Color Shirt, Color Skin, Color Trousers, Color Cap, Color Hair = default, Color Apron = default, bool ChefHat = false)
{
    private static readonly Color[] s_shirts =
    {
        Color.FromHex("#4C7BD9"), Color.FromHex("#8E5CC7"), Color.FromHex("#2FA39A"), Color.FromHex("#E08A2E"),
        Color.FromHex("#D9577F"), Color.FromHex("#5E9E3E"),
    };

    private static readonly Color[] s_skins = { Color.FromHex("#F2C29B"), Color.FromHex("#D9A074"), Color.FromHex("#A8714C"), Color.FromHex("#F6D3B5") };
    private static readonly Color[] s_hairs = { Color.FromHex("#3B2A20"), Color.FromHex("#1E1A19"), Color.FromHex("#C78A3B"), Color.FromHex("#8A4B2A"), Color.FromHex("#6B6B6B") };
    private static readonly Color[] s_trousers = { Color.FromHex("#3D4F7A"), Color.FromHex("#4A4038"), Color.FromHex("#2F3B45"), Color.FromHex("#6D5A4A") };

    /// <summary>The player: a red shirt, a white apron and a tall white cook's hat.</summary>
    public static CharacterColors Player => new(Color.FromHex("#E0473A"), Color.FromHex("#F4C8A3"), Color.FromHex("#34446E"), Color.FromHex("#FFFFFF"),
        Color.FromHex("#4A2E20"), Color.FromHex("#FFF9F0"), ChefHat: true);

    /// <summary>A hired worker: a green shirt and cap with a light apron.</summary>
    public static CharacterColors Worker => new(Color.FromHex("#3FA45B"), Color.FromHex("#E8B48C"), Color.FromHex("#2E3138"), Color.FromHex("#2D7A43"),
        Color.FromHex("#3B2A20"), Color.FromHex("#F3F0E6"));

    /// <summary>The pizza machine's chef: a white coat, grey hair, a red apron and a tall white hat.</summary>
    public static CharacterColors Chef => new(Color.FromHex("#F7F5F0"), Color.FromHex("#E9B690"), Color.FromHex("#2B2F3A"), Color.FromHex("#FFFFFF"),
        Color.FromHex("#8C8C8C"), Color.FromHex("#C8382C"), ChefHat: true);

    /// <summary>A customer: a blue shirt and brown hair, no cap.</summary>
    public static CharacterColors Customer => new(s_shirts[0], s_skins[1], s_trousers[1], s_skins[1], s_hairs[0]);

    /// <summary>One of a few customer looks (any number picks one, so customers in a row differ).</summary>
    public static CharacterColors CustomerVariant(int index)
    {
        var i = index & int.MaxValue;
        var skin = s_skins[(i / 3) % s_skins.Length];
        return new CharacterColors(s_shirts[i % s_shirts.Length], skin, s_trousers[(i / 2) % s_trousers.Length], skin, s_hairs[(i / 5) % s_hairs.Length]);
    }
}
