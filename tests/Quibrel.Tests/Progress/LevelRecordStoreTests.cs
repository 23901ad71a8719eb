using System.Xml.Linq;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Tests.LevelRecords;

public sealed class LevelRecordStoreTests
{
    static (int, string, bool, int, long) Fields(LevelRecord p) => (p.Level, p.Name, p.UnLocked, p.Stars, p.HighScore);

    [Fact]
    public void SavePref_stores_the_table_under_DATA_and_LoadPref_reads_it_back_field_for_field()
    {
        using var game = new GameFixture();
        var store = new LevelTableDocument
        {
            Maps =
            [
                new LevelRecord { Level = 1, Name = "meadow_01", UnLocked = true, Stars = 3, HighScore = 9_876_543_210L },
                new LevelRecord { Level = 2, Name = "", UnLocked = false, Stars = 0, HighScore = 0 },
                new LevelRecord { Level = 3, Name = "frost_03", UnLocked = true, Stars = 1, HighScore = 35000 },
            ],
        };
        store.SavePref();

        var map = XDocument.Parse(Prefs.GetString("DATA")).Root!.Element("Maps")!.Elements("Map").ToList();
        Assert.Equal(("true", "3"), (map[0].Attribute("Locked")!.Value, map[0].Attribute("Stars")!.Value));
        Assert.Null(map[1].Attribute("Name"));
        Assert.Equal(store.Maps.Select(Fields), new LevelTableDocument().LoadPref().Select(Fields));
    }

    [Fact]
    public void A_stored_table_in_the_original_layout_loads_with_Locked_true_meaning_open_and_a_missing_Name_empty()
    {
        using var game = new GameFixture();
        Prefs.SetString("DATA", """
            <?xml version="1.0" encoding="utf-16"?>
            <WorldMap xmlns:xsd="http://www.w3.org/2001/XMLSchema" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <Maps>
                <Map Level="1" Name="level1" Locked="true" Stars="2" HightScore="41250" />
                <Map Level="2" Locked="false" Stars="0" HightScore="0" />
                <Map Level="3" Name="level3" Locked="false" Stars="0" HightScore="12345678901" />
              </Maps>
              <key>DATA</key>
            </WorldMap>
            """);

        var records = new LevelTableDocument().LoadPref();

        Assert.Equal([(1, "level1", true, 2, 41250L), (2, "", false, 0, 0L), (3, "level3", false, 0, 12_345_678_901L)], records.Select(Fields));
    }

    /// <summary>What the XML serializer writes of a table, with the document settings the game writes with.</summary>
    static string SerializerText(LevelTableDocument table)
    {
        var settings = new System.Xml.XmlWriterSettings
        {
            Encoding = new System.Text.UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = System.Xml.NewLineHandling.Replace,
        };
        using var buffer = new MemoryStream();
        using (var writer = System.Xml.XmlWriter.Create(buffer, settings)) LevelTableDocument.Serializer.Serialize(writer, table);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public static TheoryData<string> Tables => new() { "shipped", "played", "plain punctuation", "odd names", "empty", "nulls", "empty key", "no list" };

    static LevelTableDocument Table(string which) => which switch
    {
        "shipped" => new LevelTableDocument { Maps = LevelTable.Records() },
        "played" => new LevelTableDocument
        {
            Maps = LevelTable.Records().Select(p => new LevelRecord { Level = p.Level, Name = p.Name, UnLocked = p.Level < 90, Stars = p.Level % 4, HighScore = p.Level * 12_345_678_901L }).ToList(),
        },
        "odd names" => new LevelTableDocument
        {
            Maps = new[] { "a&b", "<map>", "\"quoted\" 'and' tabs\tand\nlines\r", "névé_03 ❄", " lead and trail ", "" }
                .Select((name, i) => new LevelRecord { Level = -i, Name = name, Stars = int.MinValue, HighScore = long.MinValue }).ToList(),
        },
        "plain punctuation" => new LevelTableDocument
        {
            Maps = new[] { "a b", "x-1.2", "#~!?%*+,/:;=@[]^`{|}()$", "9" }.Select((name, i) => new LevelRecord { Level = i + 1, Name = name, UnLocked = i % 2 == 0 }).ToList(),
            Key = "DATA 2",
        },
        "empty" => new LevelTableDocument { Maps = [] },
        "empty key" => new LevelTableDocument { Maps = LevelTable.Records().Take(3).ToList(), Key = "" },
        "nulls" => new LevelTableDocument { Maps = [new LevelRecord { Level = 1, Name = null! }, null!, new LevelRecord { Level = 3 }], Key = null! },
        _ => new LevelTableDocument { Maps = null!, Key = "OTHER" },
    };

    [Theory, MemberData(nameof(Tables))]
    public void The_table_is_written_as_the_XML_serializer_writes_it(string which)
    {
        var table = Table(which);
        Assert.Equal(SerializerText(table), table.ToXml());
    }

    [Fact]
    public void A_name_XML_cannot_hold_is_refused_as_the_serializer_refuses_it()
    {
        var table = new LevelTableDocument { Maps = [new LevelRecord { Level = 1, Name = "bell\u0007" }] };
        Assert.Throws<InvalidOperationException>(() => SerializerText(table));
        Assert.Throws<InvalidOperationException>(table.ToXml);
    }

    [Fact]
    public async Task Every_read_of_a_text_gives_records_of_its_own_on_any_thread()
    {
        var text = new LevelTableDocument { Maps = LevelTable.Records() }.ToXml();
        var first = LevelTableDocument.FromXml(text);
        first.Maps[0].Stars = 3;
        first.Maps[1] = new LevelRecord { Level = 99 };
        var mended = LevelTableReader.Read(text, LevelTable.Records(), DataLoader.LevelCount);
        mended.Records[2].UnLocked = true;

        // The same text again, once as another instance and once on another thread.
        var again = LevelTableDocument.FromXml(new string(text));
        var elsewhere = await Task.Run(() => LevelTableReader.Read(text, LevelTable.Records(), DataLoader.LevelCount));

        Assert.Equal(LevelTable.Records().Select(Fields), again.Maps.Select(Fields));
        Assert.Equal(LevelTable.Records().Select(Fields), elsewhere.Records.Select(Fields));
        Assert.Empty(elsewhere.Problems);
    }

    [Fact]
    public void A_stored_text_read_again_beside_another_shipped_table_is_mended_from_that_table()
    {
        var stored = LevelTable.Records().Take(10).ToList();
        var text = new LevelTableDocument { Maps = stored }.ToXml();
        var plain = LevelTableReader.Read(text, LevelTable.Records(), DataLoader.LevelCount);
        var other = LevelTable.Records();
        other[200].Name = "frost_02";

        var mended = LevelTableReader.Read(text, other, DataLoader.LevelCount);
        var shorter = LevelTableReader.Read(text, LevelTable.Records(), 20);

        Assert.Equal(("plain", "frost_02"), (plain.Records[200].Name, mended.Records[200].Name));
        Assert.Equal((287, 10), (mended.Repaired, shorter.Repaired));
    }

    [Fact]
    public void Update_replaces_one_record_and_stores_the_whole_table_again()
    {
        using var game = new GameFixture();
        new LevelTableDocument { Maps = LevelTable.Records() }.SavePref();
        var store = new LevelTableDocument();
        store.Maps = store.LoadPref();

        store.Update(5, new LevelRecord { Level = 5, Name = "plain", UnLocked = true, Stars = 2, HighScore = 40000 });

        var stored = LevelTable.Stored();
        Assert.Equal(297, stored.Count);
        Assert.Equal((5, "plain", true, 2, 40000L), Fields(stored[4]));
        Assert.Equal([1, 5], LevelTable.UnlockedLevels(stored));
    }
}
