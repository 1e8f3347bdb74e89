namespace Engine.Storage;

/// <summary>The running world's save store: integers by key.</summary>
public static class Prefs
{
    /// <summary>The stored integer or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => World.Current.Store.GetInt(key, defaultValue);

    /// <summary>The stored integer or the default, kept within min..max (an odd value is reported once).</summary>
    public static int GetInt(string key, int defaultValue, int min, int max) => World.Current.Store.GetInt(key, defaultValue, min, max);

    /// <summary>Stores an integer; it is committed at the end of the frame.</summary>
    public static void SetInt(string key, int value) => World.Current.Store.SetInt(key, value);

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => World.Current.Store.HasKey(key);

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key) => World.Current.Store.DeleteKey(key);
}
