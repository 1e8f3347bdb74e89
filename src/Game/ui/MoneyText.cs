using System.Globalization;

/// <summary>
/// Money as the counter writes it: "$" and the amount, shortened from a thousand on with one decimal and a
/// suffix (1.2K, 3.4M, 2.1B). The decimal is cut, not rounded, so the counter never shows more than there is.
/// Every text is made once: the whole amounts a price can show and every shortened amount below a million are
/// written as the game loads, the millions the first time each is shown, so a counter counting allocates nothing.
/// </summary>
public static class MoneyText
{
    // "$0" to "$9999": the counter's small amounts and every price counting down on its pad.
    private const int WholeTexts = 10_000;

    // A shortened amount is a whole part of 1 to 999 and a tenth: whole * 10 + tenth indexes its text.
    private const int ShortTexts = 10_000;

    private static readonly string[] s_whole = BuildWhole();
    private static readonly string[] s_thousands = BuildShort("K");
    private static readonly string[] s_millions = new string[ShortTexts];

    /// <summary>The label text of an amount.</summary>
    public static string Format(int amount)
    {
        if (amount >= 0 && amount < 1000)
        {
            return s_whole[amount];
        }

        var sign = amount < 0 ? "-" : string.Empty;
        var magnitude = Math.Abs((long)amount);
        if (magnitude < 1000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{sign}${magnitude}");
        }

        var (unit, suffix) = magnitude switch
        {
            >= 1_000_000_000 => (1_000_000_000L, "B"),
            >= 1_000_000 => (1_000_000L, "M"),
            _ => (1000L, "K"),
        };
        var whole = magnitude / unit;
        var tenth = magnitude % unit * 10 / unit;
        if (amount > 0 && unit < 1_000_000_000)
        {
            var index = (int)((whole * 10) + tenth);
            if (unit == 1000)
            {
                return s_thousands[index];
            }

            return s_millions[index] ??= Short(whole, tenth, suffix);
        }

        return sign + Short(whole, tenth, suffix);
    }

    /// <summary>"$" and the whole amount, never shortened (a price counting down on its pad).</summary>
    public static string Whole(int amount) => amount >= 0 && amount < s_whole.Length
        ? s_whole[amount]
        : string.Create(CultureInfo.InvariantCulture, $"${amount}");

    private static string Short(long whole, long tenth, string suffix) => tenth == 0
        ? string.Create(CultureInfo.InvariantCulture, $"${whole}{suffix}")
        : string.Create(CultureInfo.InvariantCulture, $"${whole}.{tenth}{suffix}");

    private static string[] BuildWhole()
    {
        var table = new string[WholeTexts];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = string.Create(CultureInfo.InvariantCulture, $"${i}");
        }

        return table;
    }

    private static string[] BuildShort(string suffix)
    {
        var table = new string[ShortTexts];
        for (var i = 10; i < table.Length; i++)
        {
            table[i] = Short(i / 10, i % 10, suffix);
        }

        return table;
    }
}
