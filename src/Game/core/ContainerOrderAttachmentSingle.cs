/// <summary>One column on the container's origin: each item sits on the heights of the items below it.</summary>
public sealed class ContainerOrderAttachmentSingle : ContainerOrderAttachmentBase
{
    private const float JumpPower = 0.5f;

    /// <inheritdoc/>
    public override void Order()
    {
        base.Order();
        var p = Vector3.Zero;
        for (var i = 0; i < _stackObjectList.Count; i++)
        {
            var item = _stackObjectList[i];
            item.DoLocalJump(p, JumpPower, JumpDuration);
            p += Vector3.UnitY * item.height;
        }
    }
}
