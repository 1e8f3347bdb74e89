/*
 * Tests labels that count towards a new number, one step per frame of 0.02 seconds. Most tests set
 * the label's text, start TextChangeTween and step the world; Count does this and collects the
 * values shown, which Range helps to spell out. The completion callback is a static field shared
 * by all labels, so it is cleared before and after each test, or one left armed would fire in
 * another test's count.
 */
using Engine.UI;

namespace Game.Tests.Util;

public sealed class TextExtendTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly World _world = new();
    private readonly Text _label;

    public TextExtendTests()
    {
        // The object's name is part of a test: the parse error has to mention 'Gold'.
        _label = new GameObject("Gold").AddComponent<Text>();
        TextExtend.oncomplete = null;
    }

    public void Dispose()
    {
        TextExtend.oncomplete = null;
        _world.Dispose();
    }

    // Every value the label shows, one per frame, until it stops changing (or 80 frames passed).
    private List<string> Count(int from, int to)
    {
        // The count starts from the number it reads in the label's text, so this sets the starting
        // point.
        _label.text = from.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _label.TextChangeTween(to);
        var shown = new List<string>();
        // The longest count takes 50 steps, so 80 frames leave room to see whether a label runs on
        // past its target. Repeated texts are stored once, while an overshoot or a return would
        // appear as an extra entry.
        for (var i = 0; i < 80; i++)
        {
            _world.Step(Frame);
            if (shown.Count == 0 || shown[^1] != _label.text)
            {
                shown.Add(_label.text);
            }
        }

        return shown;
    }

    private static List<string> Range(int start, int step, int last)
    {
        var list = new List<string>();
        // The sign of step decides the direction, and last is included when a step lands on it.
        // The step must not be 0, or the value would never move.
        for (var v = start; step > 0 ? v <= last : v >= last; v += step)
        {
            list.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return list;
    }

    [Fact]
    public void Small_differences_move_by_two_and_end_on_the_target_both_ways()
    {
        // The last step is cut short to land on the target: from 6 a full step would give 8, yet
        // the label shows 7.
        Assert.Equal(["2", "4", "6", "7"], Count(0, 7));
        Assert.Equal(["8", "6", "4", "3"], Count(10, 3));
    }

    [Fact]
    public void Large_differences_move_in_fiftieths_and_stop_after_fifty_steps()
    {
        var to1000 = Count(0, 1000);
        // 1000 / 50 = 20 per step: 49 values from 20 to 980, then the target as the fiftieth.
        Assert.Equal([.. Range(20, 20, 980), "1000"], to1000);

        // 1010 / 50 = 20 per step: the fiftieth step (1000) ends the count on the target in the same frame.
        var to1010 = Count(0, 1010);
        Assert.Equal([.. Range(20, 20, 980), "1010"], to1010);
    }

    [Fact]
    public void One_value_per_step_of_two_hundredths()
    {
        _label.text = "0";
        _label.TextChangeTween(7);
        _world.Step(Frame);
        Assert.Equal("2", _label.text);
        _world.Step(Frame);
        Assert.Equal("4", _label.text);
    }

    /// <summary>
    /// The size ignores the sign and is the difference divided by 50, rounded down, but 2 for
    /// differences below 50. So 1099 gives 21, and 50 gives 1, less than the 2 used for 49.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-49, 2)]
    [InlineData(50, 1)]
    [InlineData(-1000, 20)]
    [InlineData(1099, 21)]
    public void The_step_rule(int difference, int step) => Assert.Equal(step, TextExtend.StepSize(difference));

    [Fact]
    public void The_completion_callback_runs_once_at_the_end_then_is_cleared()
    {
        var calls = 0;
        _label.OnComplete(() => calls++);
        Count(0, 7);
        Assert.Equal(1, calls);
        Assert.Null(TextExtend.oncomplete);

        // Nothing is armed for this second count, so the total staying at 1 shows that the first
        // callback was not kept.
        Count(7, 20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Asking_for_the_shown_value_starts_nothing_and_keeps_the_callback_armed()
    {
        var calls = 0;
        _label.text = "5";
        _label.OnComplete(() => calls++).TextChangeTween(5);
        _world.Step(Frame, 5);
        Assert.Equal("5", _label.text);
        Assert.Equal(0, calls);
        Assert.NotNull(TextExtend.oncomplete);

        // The callback armed before the call that started nothing fires at the end of this count,
        // which takes two steps: 7, then 9.
        _label.TextChangeTween(9);
        _world.Step(Frame, 5);
        Assert.Equal("9", _label.text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_count_that_passes_through_the_new_value_stops_there_instead_of_running_on()
    {
        _label.text = "0";
        _label.TextChangeTween(1000);
        // Five steps of 20 bring the label to 100, the value asked for next.
        _world.Step(Frame, 5);
        Assert.Equal("100", _label.text);

        // The amount drops back to what the label shows right now: the count must not carry on to 1000.
        _label.TextChangeTween(100);
        // The old count had 45 steps left, so 60 frames would have carried it to 1000 if it were
        // still running.
        _world.Step(Frame, 60);
        Assert.Equal("100", _label.text);
    }

    [Fact]
    public void A_formatted_label_counts_from_the_number_it_was_given_not_from_its_text()
    {
        TextExtend.Show(_label, 1200, MoneyText.Format);
        Assert.Equal("$1.2K", _label.text);
        Assert.Equal(1200, TextExtend.ShownValue(_label));

        _label.TextChangeTween(1300, MoneyText.Format);
        _world.Step(Frame);
        // The step is (1300 - 1200) / 50 = 2. The count can only reach 1202 if it starts from the
        // stored 1200, as "$1.2K" is no whole number to parse.
        Assert.Equal(1202, TextExtend.ShownValue(_label));
        _world.Step(Frame, 60);
        Assert.Equal("$1.3K", _label.text);
        Assert.Equal(1300, TextExtend.ShownValue(_label));
    }

    [Fact]
    public void A_label_without_a_whole_number_is_named_in_the_error()
    {
        _label.text = "lots";
        var e = Assert.Throws<FormatException>(() => _label.TextChangeTween(3));
        Assert.Contains("'Gold'", e.Message);
        Assert.Contains("lots", e.Message);
    }
}
