/*
 * Holds one material per surface colour, so that parts built in different places share the same
 * instance instead of making their own. Each field is set once from a hex colour and depends on no
 * other field, so their order is free. Scene builders such as KitchenRoom pass the materials
 * straight to the solids they create, while PizzaBoxModel reads only the colours of three of them
 * to paint a texture.
 */
using Engine.Rendering;

/// <summary>The restaurant's shared materials: warm, soft colours that read well from above.</summary>
public static class Palette
{
    public static readonly Material FloorTile = new(Color.FromHex("#F3D9B1"));
    /// <summary>
    /// Laid 5 mm above the floor's top at y = 0, on 24 of the 48 squares of a 6 by 8 checker.
    /// </summary>
    public static readonly Material FloorTileDark = new(Color.FromHex("#E7BF8C"));
    public static readonly Material Pavement = new(Color.FromHex("#B9A893"));
    public static readonly Material Lawn = new(Color.FromHex("#9CCB77"));
    /// <summary>
    /// Also handed, with WallTrim, to the dining room's opening, so a new colour here reaches both.
    /// </summary>
    public static readonly Material Wall = new(Color.FromHex("#FBEBD0"));
    public static readonly Material WallTrim = new(Color.FromHex("#C9553D"));
    public static readonly Material Wood = new(Color.FromHex("#B9774A"));
    public static readonly Material WoodDark = new(Color.FromHex("#8A5233"));
    public static readonly Material Steel = new(Color.FromHex("#C9CED6"));
    public static readonly Material SteelDark = new(Color.FromHex("#7D8591"));
    public static readonly Material Counter = new(Color.FromHex("#F6F1E7"));
    public static readonly Material Oven = new(Color.FromHex("#D65A3A"));
    public static readonly Material OvenMouth = new(Color.FromHex("#3B1F17"));
    public static readonly Material Leaf = new(Color.FromHex("#5FA55A"));
    public static readonly Material Pot = new(Color.FromHex("#D98B5F"));
    public static readonly Material PadBase = new(Color.FromHex("#FFF8EE"));
    public static readonly Material PadEdge = new(Color.FromHex("#4A8FE7"));
    public static readonly Material Coin = new(Color.FromHex("#FFC83D"));
    public static readonly Material CoinEdge = new(Color.FromHex("#E0A21F"));
    public static readonly Material Sack = new(Color.FromHex("#E9D8B8"));
    public static readonly Material SackBand = new(Color.FromHex("#4A7FD6"));
    public static readonly Material SackTie = new(Color.FromHex("#A0764F"));
    public static readonly Material Dough = new(Color.FromHex("#FFF3D6"));
    public static readonly Material Bun = new(Color.FromHex("#E8A44C"));
    public static readonly Material Patty = new(Color.FromHex("#6B3A22"));
    public static readonly Material Lettuce = new(Color.FromHex("#7CC04B"));
    /// <summary>
    /// PizzaBoxModel copies this colour into its texture once, on first use; changing it after that
    /// leaves the painted boxes as they are.
    /// </summary>
    public static readonly Material PizzaBox = new(Color.FromHex("#D9B483"));
    /// <summary>
    /// Blended into PizzaBoxLid around the label's edge: a texel with 8 of its 16 samples inside
    /// the circle gets an even mix.
    /// </summary>
    public static readonly Material PizzaBoxLabel = new(Color.FromHex("#D64533"));
    /// <summary>
    /// Fills the lid's top around the label and the band on the sides: 64 × 0.92 rounds to 59, so
    /// texture rows 59 to 63.
    /// </summary>
    public static readonly Material PizzaBoxLid = new(Color.FromHex("#E6C597"));
    public static readonly Material BakedCrust = new(Color.FromHex("#E9A954"));
    public static readonly Material BakedRim = new(Color.FromHex("#C9813A"));
    public static readonly Material Sauce = new(Color.FromHex("#D9442E"));
    public static readonly Material Cheese = new(Color.FromHex("#FFD873"));
    public static readonly Material Pepperoni = new(Color.FromHex("#A8262A"));
    public static readonly Material Basil = new(Color.FromHex("#3E9B45"));
    public static readonly Material Skin = new(Color.FromHex("#F2C29B"));
    public static readonly Material Shirt = new(Color.FromHex("#E94F37"));
    public static readonly Material Apron = new(Color.FromHex("#FFFFFF"));
    public static readonly Material Trousers = new(Color.FromHex("#3D4F7A"));
    public static readonly Material Hair = new(Color.FromHex("#4A2E20"));
}
