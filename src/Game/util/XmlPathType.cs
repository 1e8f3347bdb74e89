/// <summary>Where <see cref="XmlExtend.GetXmlNodeList"/> takes its document from.</summary>
public enum XmlPathType
{
    /// <summary>The path argument is the XML text itself.</summary>
    Content = 0,

    /// <summary>A file in the persistent data folder, path + ".xml".</summary>
    Local = 1,

    /// <summary>A packaged text resource under "Xml/".</summary>
    Resources = 2,
}
