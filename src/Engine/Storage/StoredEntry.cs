namespace Engine.Storage;

/// <summary>One stored value as read back: the integer, or null and the raw text when it is not a 32-bit integer.</summary>
public readonly record struct StoredEntry(string Key, int? Value, string? Raw);
