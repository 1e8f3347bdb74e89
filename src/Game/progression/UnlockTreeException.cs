/// <summary>The unlock tree resource is not usable content: names the resource, the node and the attribute.</summary>
public sealed class UnlockTreeException : Exception
{
    /// <summary>Creates the error.</summary>
    public UnlockTreeException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
