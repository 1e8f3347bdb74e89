/*
 * Checks the words UnlockNames gives for an id, and which node it names as the one a cost box
 * opens. Both tests work on data built in place, so no world is loaded.
 */
namespace Game.Tests.Content;

public sealed class UnlockNamesTests
{
    [Theory]
    [InlineData("DoughTable", "Dough Table")]
    [InlineData("BigOven2", "Big Oven 2")]
    [InlineData("CostBox_Counter12", "Cost Box Counter 12")]
    [InlineData("x", "x")]
    public void Names_are_known_ones_or_the_id_split_into_words(string id, string expected)
        => Assert.Equal(expected, UnlockNames.Of(id));

    [Fact]
    public void A_box_names_the_station_it_opens_not_the_next_box()
    {
        var box = new UnlockObjectData { id = "CostBoxA", completeConditionValue = 30 };
        var nextBox = new UnlockObjectData { id = "CostBoxB", completeConditionValue = 60, preUnlockObjectList = { box } };
        var oven = new UnlockObjectData { id = "PizzaMachine", preUnlockObjectList = { box } };
        var unrelated = new UnlockObjectData { id = "Elsewhere" };

        // Both nextBox and oven wait on box, and nextBox is listed before oven, so returning the
        // first dependent would fail here.
        Assert.Equal("Pizza Oven", UnlockNames.OpenedBy(box, [unrelated, nextBox, oven]));
        Assert.Null(UnlockNames.OpenedBy(box, [nextBox]));
        Assert.Null(UnlockNames.OpenedBy(box, [unrelated]));
    }
}
