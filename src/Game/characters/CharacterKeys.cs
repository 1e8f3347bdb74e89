using Engine.Storage;

/// <summary>
/// The save rows kept under a customer's or worker's id. Each character takes a new id every run, so rows an earlier
/// run left under an old id (a character still in the restaurant when the game stopped) can never be read again.
/// </summary>
public static class CharacterKeys
{
    private const int IdLength = 36;
    private const string CountSuffix = "ContainerCount";
    private const string DefaultsSuffix = "SetDefaultStackObjects";

    /// <summary>Deletes every row kept under a character id; returns how many went.</summary>
    public static int DeleteStale(KeyValueStore store)
    {
        List<string>? stale = null;
        foreach (var key in store.Values.Keys)
        {
            if (IsCharacterKey(key))
            {
                (stale ??= new List<string>()).Add(key);
            }
        }

        if (stale is null)
        {
            return 0;
        }

        foreach (var key in stale)
        {
            store.DeleteKey(key);
        }

        return stale.Count;
    }

    /// <summary>Whether a key is a row of a character: a 36-character id, then a count or the defaults flag.</summary>
    public static bool IsCharacterKey(string key)
    {
        if (key.Length <= IdLength || !Guid.TryParseExact(key.AsSpan(0, IdLength), "D", out _))
        {
            return false;
        }

        var rest = key.AsSpan(IdLength);
        if (rest.SequenceEqual(DefaultsSuffix))
        {
            return true;
        }

        return rest.EndsWith(CountSuffix, StringComparison.Ordinal)
            && Enum.TryParse<StackObjectType>(rest[..^CountSuffix.Length], ignoreCase: false, out _);
    }
}
