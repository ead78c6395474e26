/*
 * Checks how SaveLoadG reads, rewrites or sets aside its record when the scene "saving" starts.
 * Tests that need a record on disk start the host without that scene, write the file and only then
 * load the scene, since the load happens at its start. Results are read from the static
 * VariblesGlobal fields and from the file itself.
 */
using System.Text.Json;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class SaveLoadTests
{
    static ContentFixture Content() => new ContentFixture().Scene("saving", """
        { "name": "saving", "objects": [ { "name": "save", "components": [ { "type": "SaveLoadG" } ] } ] }
        """);

    /// <summary>
    /// Creates the folder on each use, so a test can write a record before the game has saved
    /// anything.
    /// </summary>
    static string RecordPath => Path.Combine(Directory.CreateDirectory(SaveStore.Folder).FullName, SaveLoadG.Record);

    /// <summary>The record's members in the order they stand in the file.</summary>
    static (string key, string value)[] Members(string path)
    {
        // Raw text keeps a number as written and a string with its quotes, so the type shows too.
        // ToArray copies the members out before the document is disposed.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToArray();
    }

    [Fact]
    public void The_first_start_writes_the_six_defaults_in_order()
    {
        using var c = Content();
        using var t = new TestHost("saving", contentRoot: c.root);
        Assert.Equal(
            [("Sensitivity", "0.4"), ("Level", "0"), ("Achievement1", "0"), ("Achievement2", "0"), ("Achievement3", "0"), ("Achievement4", "0")],
            Members(RecordPath));
    }

    /// <summary>
    /// Keys are read in a fixed order and the first bad one stops the load. With Level "one",
    /// Sensitivity becomes 0.7 and the other five stay 7, though the achievements are valid. Quoted
    /// numbers such as "2" are accepted.
    /// </summary>
    [Theory]
    // record on disk, sensitivity and level and achievements 1..4 after the start, rewritten
    [InlineData("""{"Sensitivity": 1.25, "Level": 1, "Achievement1": 1, "Achievement2": 0, "Achievement3": 1, "Achievement4": 1, "old": 3}""", "1.25 1 1 0 1 1", true)]
    [InlineData("""{"Sensitivity": "0.9", "Level": "2", "Achievement1": 1, "Achievement2": 1, "Achievement3": 0, "Achievement4": 0}""", "0.9 2 1 1 0 0", true)]
    // a missing key ends the load there; the rest keeps its value in memory (7) and the record stays as it was
    [InlineData("""{"Sensitivity": 1.25, "Level": 1, "Achievement1": 1, "Achievement2": 1, "Achievement4": 1}""", "1.25 1 1 1 7 7", false)]
    [InlineData("""{"Sensitivity": 0.7, "Level": "one", "Achievement1": 1, "Achievement2": 1, "Achievement3": 1, "Achievement4": 1}""", "0.7 7 7 7 7 7", false)]
    [InlineData("""{"Level": 1}""", "0.4 7 7 7 7 7", false)]
    public void A_start_reads_the_record_key_by_key(string record, string expected, bool rewritten)
    {
        using var c = Content();
        using var t = new TestHost(contentRoot: c.root);
        File.WriteAllText(RecordPath, record);
        // No row has 7 in its record, so a 7 afterwards means that the field was not assigned.
        VariblesGlobal.Level = VariblesGlobal.Achievement1 = VariblesGlobal.Achievement2 = VariblesGlobal.Achievement3 = VariblesGlobal.Achievement4 = 7;
        t.host.LoadScene("saving");

        // Invariant formatting keeps the decimal point, so 1.25 matches in any culture.
        var g = FormattableString.Invariant($"{VariblesGlobal.Sensitivity} {VariblesGlobal.Level} {VariblesGlobal.Achievement1} {VariblesGlobal.Achievement2} {VariblesGlobal.Achievement3} {VariblesGlobal.Achievement4}");
        Assert.Equal(expected, g);
        // The exact key list also shows that an unknown key such as "old" is dropped by the
        // rewrite.
        if (rewritten) Assert.Equal(["Sensitivity", "Level", "Achievement1", "Achievement2", "Achievement3", "Achievement4"], Members(RecordPath).Select(m => m.key));
        else Assert.Equal(record, File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The rows are JSON cut short, valid JSON whose root is not an object, and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Sensitivity\": 1.2, \"Level\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_record_that_cannot_be_read_is_kept_beside_and_the_game_starts_from_defaults(string junk)
    {
        using var c = Content();
        using var t = new TestHost(contentRoot: c.root);
        File.WriteAllText(RecordPath, junk);
        t.host.LoadScene("saving");
        Assert.Equal(junk, File.ReadAllText(Path.Combine(SaveStore.Folder, SaveLoadG.SetAsideRecord)));
        Assert.Equal(0.4f, VariblesGlobal.Sensitivity);
        // Index 1 is the second member in the file, so this checks the order of the new record as
        // well as its default.
        Assert.Equal(("Level", "0"), Members(RecordPath)[1]);
    }
}
