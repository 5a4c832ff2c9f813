using System.Xml;
using System.Xml.Linq;

namespace Brackwen.Game;

/// <summary>One message of the inbox document (one per language); every field is optional text.</summary>
public sealed class Item
{
    public string Message = "", Button = "", Button1 = "", Button2 = "";
    public string URL1 = "", URL2 = "", URL3 = "";
    public string ButtonTitle1 = "", ButtonTitle2 = "", ButtonTitle3 = "";
    public string ButtonImage1 = "", ButtonImage2 = "", ButtonImage3 = "";

    public string[] ButtonImages => [ButtonImage1, ButtonImage2, ButtonImage3];
}

/// <summary>
/// The inbox document: root "inbox_root", a child "inbox", and a "msg" element per language whose
/// attributes are the message's fields.
/// </summary>
public sealed class Reader
{
    public const int MaxDocumentChars = 1 << 20;

    public List<Item> items = new();

    /// <summary>Parses a document; null with the reason when it is not an inbox document.</summary>
    public static Reader? Parse(string xml, out string? error)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxDocumentChars,
        };
        XDocument doc;
        try
        {
            using var text = new StringReader(xml ?? "");
            using var reader = XmlReader.Create(text, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            error = $"the inbox document is not XML: {e.Message}";
            return null;
        }
        if (doc.Root?.Name.LocalName != "inbox_root")
        {
            error = "the inbox document's root is not \"inbox_root\"";
            return null;
        }
        var result = new Reader();
        foreach (var inbox in doc.Root.Elements("inbox"))
            foreach (var msg in inbox.Elements("msg"))
                result.items.Add(Read(msg));
        error = null;
        return result;
    }

    private static Item Read(XElement msg)
    {
        string A(string name) => msg.Attribute(name)?.Value ?? "";
        return new Item
        {
            Message = A("Message"), Button = A("Button"), Button1 = A("Button1"), Button2 = A("Button2"),
            URL1 = A("URL1"), URL2 = A("URL2"), URL3 = A("URL3"),
            ButtonTitle1 = A("ButtonTitle1"), ButtonTitle2 = A("ButtonTitle2"), ButtonTitle3 = A("ButtonTitle3"),
            ButtonImage1 = A("ButtonImg1"), ButtonImage2 = A("ButtonImg2"), ButtonImage3 = A("ButtonImg3"),
        };
    }
}
