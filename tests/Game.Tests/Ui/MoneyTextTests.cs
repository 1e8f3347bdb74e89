/*
 * Checks that MoneyText.Format shortens amounts to K, M and B with at most one decimal, cut off
 * and not rounded, and copes with int.MinValue, whose positive counterpart doesn't fit in an int.
 */
namespace Game.Tests.Ui;

public sealed class MoneyTextTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(7, "$7")]
    [InlineData(999, "$999")]
    [InlineData(1000, "$1K")]
    [InlineData(1250, "$1.2K")]
    [InlineData(1999, "$1.9K")]
    [InlineData(12_345, "$12.3K")]
    [InlineData(999_999, "$999.9K")]
    [InlineData(1_000_000, "$1M")]
    [InlineData(3_450_000, "$3.4M")]
    [InlineData(2_147_483_647, "$2.1B")]
    [InlineData(-5, "-$5")]
    [InlineData(-1500, "-$1.5K")]
    [InlineData(int.MinValue, "-$2.1B")]
    public void Amounts_are_shortened_from_a_thousand_on_and_never_rounded_up(int amount, string text)
        => Assert.Equal(text, MoneyText.Format(amount));
}
