/// <summary>
/// A rig whose pose can go back to how a new copy of its character starts: a character taken from its pool for
/// another visit must not carry on the stride, the seated blend or the swell of the last one.
/// </summary>
public interface IPoseReset
{
    /// <summary>Forgets the rig's own state and writes the resting pose to the parts it moves.</summary>
    void ResetPose();
}
