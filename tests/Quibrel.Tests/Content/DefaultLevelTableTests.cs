/*
 * Checks the XML layout of the level table and how DefaultLevelTable reads it from a resource
 * folder. The test framework makes a new instance per test case, so each case gets a fresh folder:
 * the constructor points Resources.Root at it and turns on log capture, Ship writes a table where
 * the loader looks, and Dispose restores the root and deletes the folder. Resources.Root and Log
 * are static, so the tests rely on nothing else changing them meanwhile.
 */
using System.Xml.Linq;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Progress;
using Quibrel.Session;

namespace Quibrel.Tests.Content;

public sealed class DefaultLevelTableTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "quibrel-table-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// redirection.
    /// </summary>
    readonly string _originalRoot = Resources.Root;

    public DefaultLevelTableTests()
    {
        // Only the folder is made here; a test that doesn't call Ship therefore meets a missing
        // table.
        Directory.CreateDirectory(Path.Combine(_root, "Maps", "Android"));
        Resources.Root = _root;
        Log.ToConsole = false;
        Log.Capture = true;
        // Lines left by an earlier test could otherwise satisfy the search for an error line.
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        // The root goes back first, so it is restored even if deleting the folder throws.
        Resources.Root = _originalRoot;
        Directory.Delete(_root, recursive: true);
    }

    void Ship(string text) => File.WriteAllText(Path.Combine(_root, "Maps", "Android", "WorldData.txt"), text);

    /// <summary>
    /// The high score is above 2,147,483,647, so a field or parser narrowed to 32 bits would fail
    /// on it.
    /// </summary>
    static LevelTableDocument Sample() => new()
    {
        Maps =
        [
            new LevelRecord { Level = 1, Name = "meadow_01", UnLocked = true, Stars = 3, HighScore = 9_876_543_210L },
            new LevelRecord { Level = 2, Name = "", UnLocked = false, Stars = 0, HighScore = 0 },
        ],
    };

    [Fact]
    public void The_stored_layout_has_the_record_fields_as_attributes_of_Map_elements()
    {
        var doc = XDocument.Parse(Sample().ToXml());
        Assert.Equal("WorldMap", doc.Root!.Name.LocalName);
        Assert.Equal(["Maps", "key"], doc.Root.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("DATA", doc.Root.Element("key")!.Value);
        var maps = doc.Root.Element("Maps")!.Elements().ToList();
        Assert.All(maps, m => Assert.Equal("Map", m.Name.LocalName));
        // These names are the stored format: Locked carries UnLocked as it stands, so "true" means
        // open, and HightScore keeps its spelling. Renaming either would stop tables already
        // written from matching.
        Assert.Equal(["Level", "Name", "Locked", "Stars", "HightScore"], maps[0].Attributes().Select(a => a.Name.LocalName));
        Assert.Equal(["1", "meadow_01", "true", "3", "9876543210"], maps[0].Attributes().Select(a => a.Value));
        Assert.Null(maps[1].Attribute("Name")); // a record without a name writes none
        Assert.Equal("false", maps[1].Attribute("Locked")!.Value);
    }

    [Fact]
    public void Load_reads_the_shipped_table_in_order()
    {
        Ship(Sample().ToXml());
        var records = DefaultLevelTable.Load();
        Assert.Equal([(1, "meadow_01", true, 3, 9_876_543_210L), (2, "", false, 0, 0L)],
            records.Select(r => (r.Level, r.Name, r.UnLocked, r.Stars, r.HighScore)));
        Assert.Equal("meadow_01", DefaultLevelTable.MapName(1));
        Assert.Equal("", DefaultLevelTable.MapName(2));
        // Level 3 has no record, and the answer is an empty name, not an exception.
        Assert.Equal("", DefaultLevelTable.MapName(3));
    }

    [Fact]
    public void Load_reads_a_table_written_by_another_serializer_with_namespace_declarations()
    {
        // The closing quotes set how much indentation is stripped; the XML declaration must end up
        // at the very start of the text.
        Ship("""
             <?xml version="1.0" encoding="utf-8"?>
             <WorldMap xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
               <Maps>
                 <Map Level="1" Name="a" Locked="true" Stars="0" HightScore="0" />
                 <Map Level="2" Name="b" Locked="false" Stars="1" HightScore="250" />
               </Maps>
               <key>DATA</key>
             </WorldMap>
             """);
        Assert.Equal([(1, "a", true), (2, "b", false)], DefaultLevelTable.Load().Select(r => (r.Level, r.Name, r.UnLocked)));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("not a table", "is unreadable")]
    [InlineData("<WorldMap><Maps><Map Level=\"x\" /></Maps></WorldMap>", "is unreadable")]
    public void A_missing_or_unreadable_table_gives_no_levels_and_says_why(string? text, string reason)
    {
        // Null stands for no file at all, unlike a file whose content cannot be parsed.
        if (text != null) Ship(text);
        Assert.Empty(DefaultLevelTable.Load());
        Assert.Contains(Log.Lines, l => l.Contains(" error ") && l.Contains("Maps/Android/WorldData") && l.Contains(reason));
    }
}
