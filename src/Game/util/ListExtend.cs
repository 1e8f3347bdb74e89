using Engine.UI;

/// <summary>Helpers that set one value on every element of a list, and a shuffle.</summary>
public static class ListExtend
{
    /// <summary>Sets every rectangle's anchored position.</summary>
    public static void AllToAnchorPos(this List<RectTransform> list, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].anchoredPosition = position;
        }
    }

    /// <summary>Sets every element's local position (rectangles or transforms).</summary>
    public static void AllToLocalPostion<T>(this List<T> list, Vector3 position) where T : Transform
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].localPosition = position;
        }
    }

    /// <summary>Sets every element's world position (rectangles or transforms).</summary>
    public static void AllToPostion<T>(this List<T> list, Vector3 position) where T : Transform
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].position = position;
        }
    }

    /// <summary>Sets every element's local scale (rectangles or transforms).</summary>
    public static void AllToScale<T>(this List<T> list, Vector3 scale) where T : Transform
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].localScale = scale;
        }
    }

    /// <summary>
    /// A new list in random order: each element in turn is inserted at a uniformly drawn index among the ones
    /// already placed (0 while the new list is empty), never appended behind them, so the first element of the
    /// input always ends up last. The engine's random source is used, so a seeded run shuffles the same way.
    /// </summary>
    public static List<T> RandomList<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var k = result.Count == 0 ? 0 : Random.Range(0, result.Count);
            result.Insert(k, list[i]);
        }

        return result;
    }
}
