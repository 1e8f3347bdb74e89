using System.Reflection;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Content;

/// <summary>
/// Every text the game shows is drawn by the window's font, whose atlas holds printable ASCII and a short list of
/// extra characters: one outside it prints as "?" (an upgrade row at its last level read "Speed 110% ? max").
/// </summary>
public sealed class ShownTextGlyphTests
{
    // The window's own list, read from where it builds its atlas.
    private static readonly string s_extras = (string)Assembly.Load("Engine.Raylib").GetType("Engine.Raylib.TextDrawer", throwOnError: true)!
        .GetField("ExtraCharacters", BindingFlags.NonPublic | BindingFlags.Static)!.GetRawConstantValue()!;

    private static string? Undrawn(string text)
    {
        foreach (var c in text)
        {
            if ((c < ' ' || c > '~') && c != '\n' && !s_extras.Contains(c, StringComparison.Ordinal))
            {
                return $"\"{text}\" has '{c}' (U+{(int)c:X4}), which the font does not draw";
            }
        }

        return null;
    }

    [Fact]
    public void Every_upgrade_rows_line_at_every_level_is_drawn_by_the_font()
    {
        var undrawn = new List<string>();
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            for (var level = UpgradeData.MinLevel; level <= UpgradeData.MaxLevel; level++)
            {
                if (Undrawn(UpgradeEffects.Preview(type, level)) is { } fault)
                {
                    undrawn.Add($"{type} level {level}: {fault}");
                }
            }
        }

        Assert.True(undrawn.Count == 0, string.Join("\n", undrawn));
    }

    [Fact]
    public void Every_text_in_the_finished_restaurant_and_every_cost_box_name_is_drawn_by_the_font()
    {
        var ids = RestaurantDriver.EveryNodeId();

        using var driver = new RestaurantDriver(store =>
        {
            RestaurantDriver.CompleteNodes(store, ids);
        });
        driver.Wait(1f);
        var undrawn = new List<string>();
        foreach (var text in World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(true)))
        {
            if (Undrawn(text.text) is { } fault)
            {
                undrawn.Add($"{text.transform.parent?.name}/{text.name}: {fault}");
            }
        }

        foreach (var id in ids)
        {
            if (Undrawn(UnlockNames.Of(id).ToUpperInvariant()) is { } fault)
            {
                undrawn.Add($"the name of {id}: {fault}");
            }
        }

        Assert.True(undrawn.Count == 0, string.Join("\n", undrawn));
    }
}
