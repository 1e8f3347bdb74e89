/// <summary>
/// A carried stack that stays readable: one column while it is short, two side by side once one column would
/// stand taller than <see cref="maxColumnHeight"/>, each item on the heights of the items below it in its column.
/// </summary>
public sealed class ContainerOrderAttachmentCarry : ContainerOrderAttachmentBase
{
    private const float JumpPower = 0.5f;

    /// <summary>The tallest a single column may grow before the stack splits in two.</summary>
    public float maxColumnHeight = 1.5f;

    /// <summary>Distance between the two columns' centres.</summary>
    public float columnGap = 0.46f;

    /// <inheritdoc/>
    public override void Order()
    {
        base.Order();
        var total = 0f;
        for (var i = 0; i < _stackObjectList.Count; i++)
        {
            total += _stackObjectList[i].height;
        }

        if (total <= maxColumnHeight)
        {
            var y = 0f;
            for (var i = 0; i < _stackObjectList.Count; i++)
            {
                var item = _stackObjectList[i];
                item.DoLocalJump(new Vector3(0f, y, 0f), JumpPower, JumpDuration);
                y += item.height;
            }

            return;
        }

        // Filled in turn, left then right, so both columns rise together.
        var left = 0f;
        var right = 0f;
        for (var i = 0; i < _stackObjectList.Count; i++)
        {
            var item = _stackObjectList[i];
            if ((i & 1) == 0)
            {
                item.DoLocalJump(new Vector3(-columnGap * 0.5f, left, 0f), JumpPower, JumpDuration);
                left += item.height;
            }
            else
            {
                item.DoLocalJump(new Vector3(columnGap * 0.5f, right, 0f), JumpPower, JumpDuration);
                right += item.height;
            }
        }
    }
}
