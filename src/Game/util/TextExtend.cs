using System.Collections;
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
    private static readonly ConditionalWeakTable<Text, Shown> s_shown = new();

    // A wait holds only its length, so every count shares one.
    private static readonly WaitForSeconds s_step = new(StepSeconds);

    /// <summary>Called once when a count ends.</summary>
    public delegate void OnCompleteEventHandler();

    /// <summary>Starts counting the label towards <paramref name="value"/> (nothing happens when it shows it already).</summary>
    public static Text TextChangeTween(this Text text, int value) => TextChangeTween(text, value, null);

    /// <summary>
    /// Starts counting the label towards <paramref name="value"/>, writing each step with <paramref name="format"/>
    /// (plain decimal when null). Nothing happens when the label shows that value already.
    /// </summary>
    public static Text TextChangeTween(this Text text, int value, Func<int, string>? format)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = ShownValue(text);
        var state = s_shown.GetOrCreateValue(text);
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

        temptext = value;
        text.StopAllCoroutines();
        text.StartCoroutine(ChangeGoldText(text));
        return text;
    }

    /// <summary>The counting routine started by <see cref="TextChangeTween(Text, int)"/>.</summary>
    public static IEnumerator ChangeGoldText(this Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var n = ShownValue(text);
        var difference = temptext - n;
        s_shown.GetOrCreateValue(text).counting = true;
        if (difference == 0)
        {
            Finish(text);
            yield break;
        }

        var steps = 0;
        yield return s_step;
        var size = StepSize(difference);
        while (true)
        {
            if (difference > 0)
            {
                n += size;
                if (n >= temptext)
                {
                    break;
                }
            }
            else
            {
                n -= size;
                if (n <= temptext)
                {
                    break;
                }
            }

            Show(text, n);
            steps++;
            if (steps >= MaxSteps)
            {
                break;
            }

            yield return s_step;
        }

        Finish(text);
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
        var state = s_shown.GetOrCreateValue(text);
        text.text = state.format is { } format ? format(value) : value.ToString(CultureInfo.InvariantCulture);
        state.text = text.text;
        state.value = value;
    }

    /// <summary>Shows a number at once and sets how the label's counts write it.</summary>
    public static void Show(Text text, int value, Func<int, string>? format)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_shown.GetOrCreateValue(text).format = format;
        Show(text, value);
    }

    /// <summary>The number the label shows: the one a count or <see cref="Show(Text, int)"/> wrote, else its text as a decimal integer.</summary>
    public static int ShownValue(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s_shown.TryGetValue(text, out var state) && state.text is not null && ReferenceEquals(state.text, text.text))
        {
            return state.value;
        }

        if (!int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"The label '{text.name}' shows \"{text.text}\", not a whole number to count from.");
        }

        return value;
    }

    private static void Finish(Text text)
    {
        Show(text, temptext);
        s_shown.GetOrCreateValue(text).counting = false;
        var callback = oncomplete;
        if (callback is not null)
        {
            oncomplete = null;
            callback();
        }
    }

    private sealed class Shown
    {
        public string? text;
        public int value;
        public Func<int, string>? format;
        public bool counting;
    }
}
