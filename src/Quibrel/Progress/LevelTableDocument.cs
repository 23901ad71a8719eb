using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Quibrel.Platform.Storage;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// The level table as it is stored: a "WorldMap" document holding the records under "Maps", one
/// "Map" element per level with its fields as attributes, and the preference key under "key"
/// (written for the layout's sake: the table always lives under <see cref="PrefKeys.LevelTable"/>).
/// The same serializer writes the default table that ships with the game and reads it back.
/// </summary>
[XmlRoot("WorldMap")]
public sealed class LevelTableDocument
{
    [XmlArray("Maps")]
    [XmlArrayItem("Map")]
    public List<LevelRecord> Maps = new();

    [XmlElement("key")]
    public string Key = PrefKeys.LevelTable;

    /// <summary>Writes the whole table as one text under <see cref="PrefKeys.LevelTable"/>.</summary>
    public void SavePref() => Prefs.SetString(PrefKeys.LevelTable, ToXml());

    /// <summary>The records stored under <see cref="PrefKeys.LevelTable"/>; the caller keeps them in its own <see cref="Maps"/>.</summary>
    public List<LevelRecord> LoadPref() => FromXml(Prefs.GetString(PrefKeys.LevelTable)).Maps;

    /// <summary>Replaces level <paramref name="level"/>'s record and stores the whole table again.</summary>
    public void Update(int level, LevelRecord map)
    {
        Maps[level - 1] = map;
        SavePref();
    }

    static readonly Lazy<XmlSerializer> LazySerializer = new(Build);

    /// <summary>The serializer of the stored layout (built once: serializers with overrides are not cached by the runtime).</summary>
    public static XmlSerializer Serializer => LazySerializer.Value;

    /// <summary>The document text: XML declaration, two-space indentation, line feeds, UTF-8 without a byte-order mark.</summary>
    public string ToXml()
    {
        if (PlainText() is { } plain) return plain;
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var buffer = new MemoryStream();
        try
        {
            using var writer = XmlWriter.Create(buffer, settings);
            Write(writer);
        }
        catch (ArgumentException e)
        {
            // A character XML cannot hold, refused as the serializer refuses it.
            throw new InvalidOperationException("There was an error generating the XML document.", e);
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// A table whose texts need no escaping (every shipped and played one) written straight into a
    /// string: the very characters the writer below writes for it, several times faster. Null when
    /// the table has anything else (a text to escape, a nil record, no list, no key).
    /// </summary>
    string? PlainText()
    {
        if (Maps == null || Maps.Count == 0 || string.IsNullOrEmpty(Key) || !Plain(Key)) return null;
        var text = new StringBuilder(200 + Maps.Count * 80);
        text.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<WorldMap xmlns:xsi=\"").Append(XsiNamespace)
            .Append("\" xmlns:xsd=\"").Append(XsdNamespace).Append("\">\n  <Maps>\n");
        foreach (var map in Maps)
        {
            if (map == null || (map.Name != null && !Plain(map.Name))) return null;
            text.Append("    <Map Level=\"").Append(XmlConvert.ToString(map.Level)).Append('"');
            if (!string.IsNullOrEmpty(map.Name)) text.Append(" Name=\"").Append(map.Name).Append('"');
            text.Append(" Locked=\"").Append(XmlConvert.ToString(map.UnLocked))
                .Append("\" Stars=\"").Append(XmlConvert.ToString(map.Stars))
                .Append("\" HightScore=\"").Append(XmlConvert.ToString(map.HighScore)).Append("\" />\n");
        }
        text.Append("  </Maps>\n  <key>").Append(Key).Append("</key>\n</WorldMap>\n");
        return text.ToString();
    }

    // Printable ASCII that XML takes as it is, in an attribute and in an element's text.
    static bool Plain(string s)
    {
        foreach (var c in s)
        {
            if (c is < ' ' or > '~' or '&' or '<' or '>' or '"' or '\'') return false;
        }
        return true;
    }

    const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    const string XsdNamespace = "http://www.w3.org/2001/XMLSchema";

    /// <summary>
    /// What <see cref="Serializer"/> writes, element for element, written by hand: every win writes
    /// the table, and the serializer's writer cost a fifth of a millisecond a table (and its making
    /// a few more once a process). A null name, list or key is left out and a null record marked nil, as it does.
    /// </summary>
    void Write(XmlWriter w)
    {
        w.WriteStartDocument();
        w.WriteStartElement("WorldMap");
        w.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);
        w.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
        if (Maps != null)
        {
            w.WriteStartElement("Maps");
            foreach (var map in Maps)
            {
                w.WriteStartElement("Map");
                if (map == null)
                {
                    w.WriteAttributeString("xsi", "nil", XsiNamespace, "true");
                    w.WriteEndElement();
                    continue;
                }
                w.WriteAttributeString("Level", XmlConvert.ToString(map.Level));
                if (!string.IsNullOrEmpty(map.Name)) w.WriteAttributeString("Name", map.Name);
                w.WriteAttributeString("Locked", XmlConvert.ToString(map.UnLocked));
                w.WriteAttributeString("Stars", XmlConvert.ToString(map.Stars));
                w.WriteAttributeString("HightScore", XmlConvert.ToString(map.HighScore));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        if (Key != null) w.WriteElementString("key", Key);
        w.WriteEndElement();
    }

    // Most texts read are read again by the next world (the shipped table, which a fresh profile stores).
    static readonly RecentlyRead<LevelTableDocument> Documents = new(capacity: 4);

    /// <summary>Reads a stored document; throws <see cref="InvalidOperationException"/> when the text is not one.</summary>
    public static LevelTableDocument FromXml(string text)
    {
        var read = Documents.Get(text, Parse);
        return new LevelTableDocument { Maps = Copies(read.Maps), Key = read.Key };
    }

    // As read: a list or record the document marks nil stays null.
    static List<LevelRecord> Copies(List<LevelRecord>? maps) => maps?.ConvertAll(p => p?.Copy()!)!;

    static LevelTableDocument Parse(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), LevelTableReader.SafeSettings());
        return Serializer.Deserialize(reader) as LevelTableDocument
               ?? throw new InvalidOperationException("the document holds no level table");
    }

    static XmlSerializer Build()
    {
        // The record keeps plain fields; their attribute names are given here. "Locked" carries the
        // unlocked flag ("true" = playable), and a record without a name writes no "Name".
        var overrides = new XmlAttributeOverrides();
        void Attribute(string field, string name, object? omittedValue = null)
        {
            var attributes = new XmlAttributes { XmlAttribute = new XmlAttributeAttribute(name) };
            if (omittedValue != null) attributes.XmlDefaultValue = omittedValue;
            overrides.Add(typeof(LevelRecord), field, attributes);
        }
        Attribute(nameof(LevelRecord.Level), "Level");
        Attribute(nameof(LevelRecord.Name), "Name", omittedValue: "");
        Attribute(nameof(LevelRecord.UnLocked), "Locked");
        Attribute(nameof(LevelRecord.Stars), "Stars");
        Attribute(nameof(LevelRecord.HighScore), "HightScore");
        return new XmlSerializer(typeof(LevelTableDocument), overrides);
    }
}
