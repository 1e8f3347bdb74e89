/// <summary>Several columns filled in turn; the column roots give x and z, the row gives the height.</summary>
public sealed class ContainerOrderAttachmentMultiple : ContainerOrderAttachmentBase
{
    private const float JumpPower = 1f;

    /// <summary>One root per column, in fill order, directly under the container's object; scene content.</summary>
    public List<Transform> columnsRoots = new();

    /// <inheritdoc/>
    public override void Order()
    {
        base.Order();
        var column = 0;
        var row = 0;
        var y = 0f;
        for (var i = 0; i < _stackObjectList.Count; i++)
        {
            var item = _stackObjectList[i];
            var root = columnsRoots[column].localPosition;
            item.DoLocalJump(new Vector3(root.X, y, root.Z), JumpPower, JumpDuration);
            column++;
            if (column == columnsRoots.Count)
            {
                column = 0;
                row++;
            }

            y = item.height * row;
        }
    }
}
