/// <summary>Array helpers.</summary>
public static class ArrayExtend
{
    /// <summary>A new list of the array's elements in order.</summary>
    public static List<T> ChangeToList<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return new List<T>(array);
    }
}
