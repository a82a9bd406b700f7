using System.Xml;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Quenlo.Converter;

[Kept]
public static class DataConverter
{
    /// <summary>
    /// The XML document as JSON. The text comes from outside, so document type definitions are refused and no
    /// external entity is ever fetched. Malformed XML raises the parser's <see cref="XmlException"/>.
    /// </summary>
    public static string XmlToJson(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, settings);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return JsonConvert.SerializeXmlNode(document);
    }
}
