using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.UI;

/// <summary>
/// A label that counts towards a number in steps of 0.02 s: at most 50 steps, each a fiftieth of the
/// difference (or 2 when the difference is under 50). The target and the completion callback are shared by
/// every label, so a second count retargets a running one.
/// </summary>
public static class TextExtend
{
    /// <summary>Seconds between two steps of a count.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>Most steps a count takes before it jumps to its target.</summary>
    public const int MaxSteps = 50;

    /// <summary>The value the running count aims at.</summary>
    public static int temptext;

    /// <summary>Called once when a count ends, then cleared.</summary>
    public static OnCompleteEventHandler? oncomplete;

    // What a label was last given by a count: its number and how it was written. A label written by anyone else
    // shows a plain decimal integer, read back from its text.
    private static readonly ConditionalWeakTable<Text, TextCount> s_shown = new();

    /// <summary>Called once when a count ends.</summary>
    public delegate void OnCompleteEventHandler();

    /// <summary>Starts counting the label towards <paramref name="value"/> (nothing happens when it shows it already).</summary>
    public static Text TextChangeTween(this Text text, int value) => TextChangeTween(text, value, null);

    /// <summary>
    /// Starts counting the label towards <paramref name="value"/>, writing each step with <paramref name="format"/>
    /// (plain decimal when null). Nothing happens when the label shows that value already. A count already under
    /// way on the label starts again from the value it shows.
    /// </summary>
    public static Text TextChangeTween(this Text text, int value, Func<int, string>? format)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = ShownValue(text);
        var state = StateOf(text);
        state.format = format;
        if (shown == value)
        {
            // A count passing through this value would otherwise run on to its old target and stay there.
            if (state.counting)
            {
                temptext = value;
            }

            return text;
        }

        if (!text.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"The label '{text.name}' cannot count: it is not active.");
        }

        temptext = value;
        state.Begin(shown);
        return text;
    }

    /// <summary>Sets the callback of the next count's end, replacing an earlier one.</summary>
    public static Text OnComplete(this Text text, OnCompleteEventHandler? handler)
    {
        oncomplete = handler;
        return text;
    }

    /// <summary>The step of a count over a difference: a fiftieth of it from 50 on, otherwise 2.</summary>
    public static int StepSize(int difference)
    {
        var magnitude = Math.Abs((long)difference);
        return magnitude >= MaxSteps ? (int)(magnitude / MaxSteps) : 2;
    }

    /// <summary>Shows a number on the label at once, in the way the label's counts write it.</summary>
    public static void Show(Text text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = StateOf(text);
        text.text = state.format is { } format ? format(value) : value.ToString(CultureInfo.InvariantCulture);
        state.shownText = text.text;
        state.shownValue = value;
    }

    /// <summary>Shows a number at once and sets how the label's counts write it.</summary>
    public static void Show(Text text, int value, Func<int, string>? format)
    {
        ArgumentNullException.ThrowIfNull(text);
        StateOf(text).format = format;
        Show(text, value);
    }

    /// <summary>True while a count runs on the label, or was cut short by switching it off and not ended since.</summary>
    internal static bool IsCounting(Text text) => s_shown.TryGetValue(text, out var state) && state.counting;

    /// <summary>The number the label shows: the one a count or <see cref="Show(Text, int)"/> wrote, else its text as a decimal integer.</summary>
    public static int ShownValue(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s_shown.TryGetValue(text, out var state) && state.shownText is not null && ReferenceEquals(state.shownText, text.text))
        {
            return state.shownValue;
        }

        if (!int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"The label '{text.name}' shows \"{text.text}\", not a whole number to count from.");
        }

        return value;
    }

    // A count ends: the label shows the target, and the callback armed for it runs once.
    internal static void Finish(TextCount count)
    {
        if (count.label is { } text)
        {
            Show(text, temptext);
        }

        count.counting = false;
        var callback = oncomplete;
        if (callback is not null)
        {
            oncomplete = null;
            callback();
        }
    }

    // The label's state lives on its object, made the first time the label is written through here.
    private static TextCount StateOf(Text text)
    {
        if (!s_shown.TryGetValue(text, out var state) || !state.IsAlive())
        {
            state = text.gameObject.AddComponent<TextCount>();
            state.label = text;
            s_shown.AddOrUpdate(text, state);
        }

        return state;
    }
}
