/*
 * Pins down how the string helpers change case and parse numbers and enums, with empty text
 * throwing instead of giving a default. One test switches the current culture, so each instance
 * remembers the culture it started with and Dispose puts it back.
 */
using System.Globalization;

public sealed class StringExtendTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private enum Kind
    {
        Null = 0,
        Money = 1,
    }

    [Theory]
    [InlineData("A", "a")]
    [InlineData("UnlockTree", "unlockTree")]
    [InlineData("already", "already")]
    public void Lower_camel_case_lowers_only_the_first_letter(string text, string expected)
    {
        Assert.Equal(expected, text.ToLowerCamelCase());
    }

    [Fact]
    public void Numbers_follow_the_current_locale_and_enums_take_names_or_numbers()
    {
        // German writes the decimal sign as a comma, so "2,5" gives 2.5 only if the parser really
        // uses the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        Assert.Equal(2.5f, "2,5".ToFloat());
        Assert.Equal(1234, " 1234 ".ToInt());
        Assert.Equal(Kind.Money, " Money ".ToEnum<Kind>());
        Assert.Equal(Kind.Money, "1".ToEnum<Kind>());
    }

    [Fact]
    public void Empty_text_is_an_error_everywhere()
    {
        Assert.Throws<ArgumentException>(() => string.Empty.ToLowerCamelCase());
        Assert.Throws<FormatException>(() => string.Empty.ToInt());
        Assert.Throws<FormatException>(() => string.Empty.ToFloat());
        Assert.Throws<ArgumentException>(() => string.Empty.ToEnum<Kind>());
    }
}
