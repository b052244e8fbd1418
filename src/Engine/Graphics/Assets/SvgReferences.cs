using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Storyleaf.Engine.Graphics.Assets;

/// <summary>
/// Keeps a drawing to itself: the SVG library would follow <c>href</c> and <c>url(…)</c>
/// references to files and web addresses, so a room could wait on the network or show files
/// from outside the content. References inside the drawing ("#id") and embedded data
/// ("data:…") stay; anything else is dropped before the library sees it.
/// </summary>
internal static partial class SvgReferences
{
    /// <summary>The markup with every outside reference removed; unchanged when it has none.</summary>
    public static string KeepInside(string svgText)
    {
        if (!MayReferToOutside(svgText))
        {
            return svgText;
        }

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        XDocument document;
        using (var reader = XmlReader.Create(new StringReader(svgText), settings))
        {
            document = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }

        document.DocumentType?.Remove();
        document.Nodes().OfType<XProcessingInstruction>().ToList().ForEach(p => p.Remove());
        foreach (var element in document.Descendants())
        {
            foreach (var attribute in element.Attributes().ToList())
            {
                if (attribute.Name.LocalName == "href" && !IsInside(attribute.Value))
                {
                    attribute.Remove();
                }
                else if (attribute.Value.Contains("url(", StringComparison.OrdinalIgnoreCase))
                {
                    attribute.Value = OutsideUrl().Replace(attribute.Value, "none");
                }
            }

            if (element.Name.LocalName == "style")
            {
                foreach (var text in element.Nodes().OfType<XText>())
                {
                    text.Value = Import().Replace(OutsideUrl().Replace(text.Value, "none"), string.Empty);
                }
            }
        }

        return document.ToString(SaveOptions.DisableFormatting);
    }

    private static bool MayReferToOutside(string text) =>
        text.Contains("href", StringComparison.OrdinalIgnoreCase)
        || text.Contains("url(", StringComparison.OrdinalIgnoreCase)
        || text.Contains("@import", StringComparison.OrdinalIgnoreCase)
        || text.Contains("<!", StringComparison.Ordinal);

    private static bool IsInside(string reference)
    {
        var value = reference.Trim();
        return value.StartsWith('#') || value.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
    }

    // url(…) whose target is neither "#id" nor embedded data.
    [GeneratedRegex(@"url\(\s*(?!['""]?\s*(#|data:))[^)]*\)", RegexOptions.IgnoreCase)]
    private static partial Regex OutsideUrl();

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.IgnoreCase)]
    private static partial Regex Import();
}
