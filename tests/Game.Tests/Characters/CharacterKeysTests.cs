/*
 * Checks which saved keys count as rows of a one-run character, first on single strings through
 * CharacterKeys.IsCharacterKey, then through a start of RestaurantScene. The second test opens one
 * MemoryBackend three times in turn: to write the rows, to run the scene, and to read what is
 * left.
 */
using Engine.Storage;

namespace Game.Tests.Characters;

/// <summary>Rows a character left under its one-run id are dropped at the next start; nothing else is.</summary>
public sealed class CharacterKeysTests
{
    private const string Worker = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// The refused keys each miss one part: a suffix or kind that is not accepted, no leading id,
    /// an id whose last digit Z is not hexadecimal, or nothing after the id.
    /// </summary>
    [Theory]
    [InlineData(Worker + "PizzaBoxContainerCount", true)]
    [InlineData(Worker + "MoneyContainerCount", true)]
    [InlineData(Worker + "SetDefaultStackObjects", true)]
    [InlineData(Worker + "PizzaBoxBeltInputCount", false)]
    [InlineData(Worker + "CakeContainerCount", false)]
    [InlineData("PlayerPizzaBoxContainerCount", false)]
    [InlineData("RawMaterialShelfRawMaterialContainerCount", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950ZPizzaBoxContainerCount", false)]
    [InlineData(Worker, false)]
    public void A_character_row_is_an_id_then_a_count_of_a_kind_or_the_defaults_flag(string key, bool expected)
        => Assert.Equal(expected, CharacterKeys.IsCharacterKey(key));

    [Fact]
    public void A_start_of_the_restaurant_drops_the_rows_of_characters_from_an_earlier_run_and_keeps_the_rest()
    {
        var save = new MemoryBackend();
        using (var store = KeyValueStore.OpenMemory(save))
        {
            store.SetInt(Worker + "PizzaBoxContainerCount", 4);
            store.SetInt(Worker + "SetDefaultStackObjects", 1);
            store.SetInt("CostBoxDoughTable:CompleteConditionCount", 12);
            store.Commit();
        }

        // The block ends, disposing the world, before the backend is opened again to be read.
        using (var world = new World(KeyValueStore.OpenMemory(save)))
        {
            world.LoadScene(new RestaurantScene());
            world.Step(1f / 60f);
        }

        using var reopened = KeyValueStore.OpenMemory(save);
        Assert.False(reopened.HasKey(Worker + "PizzaBoxContainerCount"));
        Assert.False(reopened.HasKey(Worker + "SetDefaultStackObjects"));
        Assert.Equal(12, reopened.GetInt("CostBoxDoughTable:CompleteConditionCount", 0));
    }
}
