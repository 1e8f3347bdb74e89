using System.Globalization;

/// <summary>Text to numbers and enumeration values, under the device's current locale.</summary>
public static class StringExtend
{
    /// <summary>Converts text to <typeparamref name="T"/> with the general value conversion; enumerations go through <see cref="ToEnum{T}"/>.</summary>
    public static T ToT<T>(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (typeof(T).IsEnum)
        {
            return (T)ParseEnum(typeof(T), str);
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)str.ToFloat();
        }

        return (T)Convert.ChangeType(str, typeof(T), CultureInfo.CurrentCulture);
    }

    /// <summary>An enumeration value from a member's name (exact case, white space around ignored) or a member's decimal number.</summary>
    public static T ToEnum<T>(this string typeStr) where T : struct, Enum => (T)ParseEnum(typeof(T), typeStr);

    /// <summary>A decimal 32-bit integer.</summary>
    public static int ToInt(this string str) => int.Parse(str, NumberStyles.Integer, CultureInfo.CurrentCulture);

    /// <summary>A decimal 32-bit float; out of range is an error rather than infinity.</summary>
    public static float ToFloat(this string str)
    {
        var value = float.Parse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (float.IsInfinity(value) && !NamesInfinity(str))
        {
            throw new OverflowException($"'{str}' is out of the range of a 32-bit float.");
        }

        return value;
    }

    /// <summary>The first character lower-cased under the current locale, the rest unchanged.</summary>
    public static string ToLowerCamelCase(this string str)
    {
        ArgumentException.ThrowIfNullOrEmpty(str);
        return char.ToLower(str[0], CultureInfo.CurrentCulture) + str[1..];
    }

    private static object ParseEnum(Type type, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (Array.IndexOf(Enum.GetNames(type), trimmed) >= 0)
        {
            return Enum.Parse(type, trimmed, ignoreCase: false);
        }

        // A number is accepted only when a member has it: an undefined value would pass silently as a kind.
        if (long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(type, trimmed, ignoreCase: false, out var byNumber)
            && Enum.IsDefined(type, byNumber!))
        {
            return byNumber!;
        }

        throw new ArgumentException($"'{text}' is not a member of {type.Name}.", nameof(text));
    }

    private static bool NamesInfinity(string str)
    {
        var format = NumberFormatInfo.CurrentInfo;
        var trimmed = str.Trim();
        return trimmed.Equals(format.PositiveInfinitySymbol, StringComparison.OrdinalIgnoreCase)
            || trimmed.Equals(format.NegativeInfinitySymbol, StringComparison.OrdinalIgnoreCase);
    }
}
