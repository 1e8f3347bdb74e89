/*
 * Checks reading XML from literal text, from resources and from the data folder, turning
 * attributes into typed values, and saving a document that can be read back. The attribute tests
 * take their node from FirstNode, while the file tests work in a temp folder with a random name.
 * The culture and the data path are shared by the whole process, so the constructor sets them and
 * Dispose restores them.
 */
using System.Globalization;
using System.Xml;

public sealed class XmlExtendTests : IDisposable
{
    /// <summary>
    /// Each attribute serves one conversion: " 12 " has spaces around it, "big" exceeds an int,
    /// "huge" exceeds a float, and 9 matches no member of Kind. The comment, the empty element and
    /// the loose text are there for the test on child nodes.
    /// </summary>
    private const string Tree = """
        <Root>
          <!-- the first node -->
          <Node id=" 12 " neg="-3" dec="1.5" big="99999999999" price="2.5" huge="1e39" on="True" kind="Money" kindNumber="1" kindLower="money" kindUndefined="9" word="abc"/>
          <Empty/>
          tail
        </Root>
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this and the data path hold the
    /// values from before the test changes them.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly string _dataPath = Application.persistentDataPath;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xml-extend-" + Guid.NewGuid().ToString("N"));

    public XmlExtendTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The data folder lies one level below the test's own folder, so a name that climbs out
        // with ".." would still land where the test can look for it and clean up.
        Application.SetPersistentDataPath(Path.Combine(_folder, "data"));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        Application.SetPersistentDataPath(_dataPath);
        Resources.OverrideText("Xml/HelperTree", null);
        // Deleting a folder that does not exist would throw, and many of these tests write nothing
        // to disk.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private enum Kind
    {
        Null = 0,
        Money = 1,
        Hamburger = 2,
    }

    public static TheoryData<string, Type, object> Conversions => new()
    {
        { "id", typeof(int), 12 },
        { "neg", typeof(int), -3 },
        { "price", typeof(float), 2.5f },
        { "on", typeof(bool), true },
        { "kind", typeof(Kind), Kind.Money },
        { "kindNumber", typeof(Kind), Kind.Money },
        { "word", typeof(string), "abc" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Attributes_convert_to_the_wanted_type(string attribute, Type type, object expected)
    {
        var node = FirstNode();
        // The wanted type is known only at run time, so the generic method is closed through
        // reflection. GetMethod looks it up by name alone and would throw if XmlExtend had a
        // second public method of that name.
        var read = typeof(XmlExtend).GetMethod(nameof(XmlExtend.GetAttribute))!.MakeGenericMethod(type);

        Assert.Equal(expected, read.Invoke(null, [node, attribute]));
    }

    /// <summary>
    /// Two rows need more than the platform's parsers: Enum.Parse accepts the undefined number 9,
    /// and float.Parse in current .NET turns 1e39 into infinity without an error. The helper has to
    /// refuse both itself.
    /// </summary>
    public static TheoryData<string, Type, Type> Failures => new()
    {
        { "missing", typeof(int), typeof(FormatException) },
        { "dec", typeof(int), typeof(FormatException) },
        { "word", typeof(float), typeof(FormatException) },
        { "big", typeof(int), typeof(OverflowException) },
        { "huge", typeof(float), typeof(OverflowException) },
        { "word", typeof(bool), typeof(FormatException) },
        { "kindLower", typeof(Kind), typeof(ArgumentException) },
        { "kindUndefined", typeof(Kind), typeof(ArgumentException) },
        { "missing", typeof(Kind), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_or_missing_attributes_fail_instead_of_reading_a_default(string attribute, Type type, Type error)
    {
        var node = FirstNode();
        var read = typeof(XmlExtend).GetMethod(nameof(XmlExtend.GetAttribute))!.MakeGenericMethod(type);

        // Invoke wraps whatever the method throws, so the real error is the inner exception.
        // IsType wants exactly that type and does not accept a derived one.
        var thrown = Assert.Throws<System.Reflection.TargetInvocationException>(() => read.Invoke(null, [node, attribute]));
        Assert.IsType(error, thrown.InnerException);
    }

    [Fact]
    public void Node_list_holds_every_kind_of_child_in_document_order()
    {
        // XmlDocument drops the whitespace between elements by default, which is why four nodes
        // are expected and none for the line breaks.
        var nodes = new XmlDocument().GetXmlNodeList(Tree, "Root", XmlPathType.Content);

        Assert.Equal(
            [XmlNodeType.Comment, XmlNodeType.Element, XmlNodeType.Element, XmlNodeType.Text],
            nodes.Cast<XmlNode>().Select(n => n.NodeType));
        Assert.Empty(new XmlDocument().GetXmlNodeList(Tree, "Root/Empty", XmlPathType.Content));
    }

    [Fact]
    public void Resources_load_from_the_xml_folder()
    {
        // Registered under "Xml/HelperTree" but asked for as "HelperTree": the loader has to add
        // the folder, and its error for a missing tree names the full path.
        Resources.OverrideText("Xml/HelperTree", "<Root><A/><B/></Root>");

        var nodes = new XmlDocument().GetXmlNodeList("HelperTree", "Root", XmlPathType.Resources);

        Assert.Equal(["A", "B"], nodes.Cast<XmlNode>().Select(n => n.Name));
        var missing = Assert.Throws<FileNotFoundException>(() => new XmlDocument().GetXmlNodeList("NoSuchTree", "Root", XmlPathType.Resources));
        Assert.Contains("Xml/NoSuchTree", missing.Message);
    }

    /// <summary>
    /// Three different causes give the same exception type: a tag that is not closed, a document
    /// without the wanted node, and a path type outside the enum, which fails although its text is
    /// valid.
    /// </summary>
    [Theory]
    [InlineData("<Root><A></Root>", XmlPathType.Content)]
    [InlineData("<Other/>", XmlPathType.Content)]
    [InlineData("<Root/>", (XmlPathType)7)]
    public void Malformed_text_or_no_matching_node_fails(string text, XmlPathType type)
    {
        Assert.Throws<XmlException>(() => new XmlDocument().GetXmlNodeList(text, "Root", type));
    }

    [Fact]
    public void Builder_writes_a_document_that_reads_back_from_local()
    {
        var doc = new XmlDocument();
        var root = doc.CreateElement("Root");
        doc.AppendChild(root);
        root.CreateXmlElement(doc, "Node").XeSetAttribute("id", 7).XeSetAttribute("kind", Kind.Hamburger).AddTo(root);

        // SaveToLocal hands back the same document, creates the missing "saves" folder and appends
        // ".xml" to the name.
        Assert.Same(doc, doc.SaveToLocal("saves/tree"));
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "saves", "tree.xml")));

        var node = (XmlElement)new XmlDocument().GetXmlNodeList("saves/tree", "Root", XmlPathType.Local)[0]!;
        Assert.Equal(7, node.GetAttribute<int>("id"));
        Assert.Equal(Kind.Hamburger, node.GetAttribute<Kind>("kind"));
        Assert.Throws<FileNotFoundException>(() => new XmlDocument().GetXmlNodeList("absent", "Root", XmlPathType.Local));

        // ".." that stays inside the data folder is only a roundabout name, not a way out.
        Assert.Single(new XmlDocument().GetXmlNodeList("other/../saves/tree", "Root", XmlPathType.Local));
    }

    /// <summary>
    /// The second row goes down one folder and up two, so looking only at the start of the name
    /// would miss it. Rooted names, drive names and the empty name are refused too, for saving and
    /// loading alike.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("saves/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("C:outside")]
    [InlineData("C:\\outside")]
    [InlineData("")]
    public void Local_names_that_leave_the_data_folder_are_refused(string name)
    {
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateElement("Root"));

        var save = Assert.Throws<ArgumentException>(() => doc.SaveToLocal(name));
        var load = Assert.Throws<ArgumentException>(() => new XmlDocument().GetXmlNodeList(name, "Root", XmlPathType.Local));

        Assert.Contains($"'{name}'", save.Message);
        Assert.Contains($"'{name}'", load.Message);
        // With the data folder at "data" inside the test's folder, "../outside" would have been
        // written here.
        Assert.False(File.Exists(Path.Combine(_folder, "outside.xml")));
    }

    /// <summary>
    /// OfType skips the comment that comes first in the tree, so this gives the Node element with
    /// the attributes.
    /// </summary>
    private static XmlElement FirstNode() =>
        new XmlDocument().GetXmlNodeList(Tree, "Root", XmlPathType.Content).OfType<XmlElement>().First();
}
