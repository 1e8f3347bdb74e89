namespace Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset
{
    /// <summary>Creates a text resource.</summary>
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>The resource path it was loaded from ("Xml/UnlockTreeNodes").</summary>
    public string name { get; }

    /// <summary>The whole text.</summary>
    public string text { get; }
}
