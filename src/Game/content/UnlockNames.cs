using System.Text;

/// <summary>The names players read for what a cost box opens.</summary>
public static class UnlockNames
{
    private static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["RawMaterialShelf"] = "Flour Shelf",
        ["DoughTable"] = "Dough Table",
        ["PizzaMachine"] = "Pizza Oven",
        ["Counter1"] = "Counter",
        ["PlayerUpgradeZone"] = "Cook Upgrades",
        ["StaffUpgradeZone"] = "Hire Staff",
        ["RestBench"] = "Rest Bench",
        ["Counter2"] = "Second Counter",
        ["PizzaMachine2"] = "Second Oven",
        ["DriveThrough"] = "Drive-Through",
        ["DiningRoom"] = "Dining Room",
        ["Counter3"] = "Dining Counter",
    };

    /// <summary>The name of a node's object: a known name, else its id split into words ("BigOven2" reads "Big Oven 2").</summary>
    public static string Of(string nodeId)
    {
        if (s_names.TryGetValue(nodeId, out var known))
        {
            return known;
        }

        var sb = new StringBuilder(nodeId.Length + 4);
        for (var i = 0; i < nodeId.Length; i++)
        {
            var c = nodeId[i];
            if (c == '_')
            {
                c = ' ';
            }
            else if (i > 0 && sb[^1] != ' ' && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(nodeId[i - 1]))))
            {
                sb.Append(' ');
            }

            sb.Append(c);
        }

        return sb.ToString().Trim();
    }

    /// <summary>What completing a node opens: its first successor that is not another cost box (a node without a price), or null.</summary>
    public static string? OpenedBy(UnlockObjectData box, IReadOnlyList<UnlockObjectData> nodes)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(nodes);
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.completeConditionValue <= 0 && node.preUnlockObjectList.Contains(box))
            {
                return Of(node.id);
            }
        }

        return null;
    }
}
