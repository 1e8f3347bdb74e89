using System.Globalization;

/// <summary>
/// Money as the counter writes it: "$" and the amount, shortened from a thousand on with one decimal and a
/// suffix (1.2K, 3.4M, 2.1B). The decimal is cut, not rounded, so the counter never shows more than there is.
/// </summary>
public static class MoneyText
{
    private static readonly string[] s_small = BuildSmall();

    /// <summary>The label text of an amount.</summary>
    public static string Format(int amount)
    {
        if (amount >= 0 && amount < s_small.Length)
        {
            return s_small[amount];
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

        return tenth == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{sign}${whole}{suffix}")
            : string.Create(CultureInfo.InvariantCulture, $"{sign}${whole}.{tenth}{suffix}");
    }

    /// <summary>"$" and the whole amount, never shortened (a price counting down on its pad).</summary>
    public static string Whole(int amount) => amount >= 0 && amount < s_small.Length
        ? s_small[amount]
        : string.Create(CultureInfo.InvariantCulture, $"${amount}");

    // The amounts seen most often are written once.
    private static string[] BuildSmall()
    {
        var table = new string[1000];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = string.Create(CultureInfo.InvariantCulture, $"${i}");
        }

        return table;
    }
}
