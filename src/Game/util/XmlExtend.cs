using System.Xml;

/// <summary>Loading XML documents, reading converted attributes, and building documents into the local data folder.</summary>
public static class XmlExtend
{
    /// <summary>Fills <paramref name="xml"/> from its source and returns the child nodes of the first node <paramref name="rootname"/> selects.</summary>
    public static XmlNodeList GetXmlNodeList(this XmlDocument xml, string path, string rootname, XmlPathType type)
    {
        ArgumentNullException.ThrowIfNull(xml);
        ArgumentNullException.ThrowIfNull(path);

        // Content never needs outside files: no DTD or entity may reach the disk or the network.
        xml.XmlResolver = null;
        switch (type)
        {
            case XmlPathType.Resources:
                var asset = Engine.Resources.Load<TextAsset>("Xml/" + path)
                    ?? throw new FileNotFoundException($"There is no text resource 'Xml/{path}'.", "Xml/" + path);
                xml.LoadXml(asset.text);
                break;
            case XmlPathType.Local:
                xml.Load(LocalFilePath(path));
                break;
            case XmlPathType.Content:
                xml.LoadXml(path);
                break;
        }

        var node = xml.SelectSingleNode(rootname)
            ?? throw new XmlException($"No node matches '{rootname}' in the XML from {type} '{Describe(path, type)}'.");
        return node.ChildNodes;
    }

    /// <summary>The attribute's text converted to <typeparamref name="T"/>; a missing attribute reads as the empty string.</summary>
    public static T GetAttribute<T>(this XmlElement xe, string attribute_name)
    {
        ArgumentNullException.ThrowIfNull(xe);
        return xe.GetAttribute(attribute_name).ToT<T>();
    }

    /// <summary>Writes the whole document to the persistent data folder as <paramref name="name"/> + ".xml".</summary>
    public static XmlDocument SaveToLocal(this XmlDocument xml, string name)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var file = LocalFilePath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        xml.Save(file);
        return xml;
    }

    /// <summary>A new element of <paramref name="xml"/>, not inserted anywhere; <paramref name="xe"/> only starts the chain.</summary>
    public static XmlElement CreateXmlElement(this XmlElement? xe, XmlDocument xml, string name)
    {
        ArgumentNullException.ThrowIfNull(xml);
        return xml.CreateElement(name);
    }

    /// <summary>Sets an attribute to the value's own text form and returns the element.</summary>
    public static XmlElement XeSetAttribute(this XmlElement xe, string name, object value)
    {
        ArgumentNullException.ThrowIfNull(xe);
        ArgumentNullException.ThrowIfNull(value);
        xe.SetAttribute(name, value.ToString());
        return xe;
    }

    /// <summary>Appends the element as the last child of <paramref name="node"/> and returns the element.</summary>
    public static XmlElement AddTo(this XmlElement xe, XmlNode node)
    {
        ArgumentNullException.ThrowIfNull(xe);
        ArgumentNullException.ThrowIfNull(node);
        node.AppendChild(xe);
        return xe;
    }

    // A local name must stay inside the persistent data folder: no "..", no rooted or drive path.
    internal static string LocalFilePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var root = Path.GetFullPath(Application.persistentDataPath);
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0'))
        {
            throw new ArgumentException($"The local XML name '{name}' must be a relative path inside the data folder '{root}'.", nameof(name));
        }

        var full = Path.GetFullPath(Path.Combine(root, name + ".xml"));
        var inside = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(inside, comparison))
        {
            throw new ArgumentException($"The local XML name '{name}' leads outside the data folder '{root}'.", nameof(name));
        }

        return full;
    }

    private static string Describe(string path, XmlPathType type) =>
        type == XmlPathType.Content && path.Length > 40 ? path[..40] + "..." : path;
}
