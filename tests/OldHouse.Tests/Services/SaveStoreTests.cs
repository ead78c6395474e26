/*
 * Tests the store that keeps each save as a JSON object in a file of its own. Every test instance
 * points the static SaveStore.folder at a fresh path under the temp directory, and Dispose puts
 * the old value back and deletes the tree. Tests either go through Save and Load, or write raw
 * files into the folder first to see how the store meets damage. The common rules are that
 * failures surface as SaveStoreException and that a failed save leaves the earlier record byte for
 * byte as it was.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Services;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// Read by the initialiser, before the constructor body points the store elsewhere.
    /// </summary>
    readonly string? previous = SaveStore.folder;
    /// <summary>
    /// The new id gives each test instance its own tree, so leftovers of one run cannot reach
    /// another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "oldhouse-save-" + Guid.NewGuid().ToString("N"));
    // Nested and not yet there: the first write has to create it.
    string dir => Path.Combine(root, "data", "OldHouse");

    public SaveStoreTests() { SaveStore.folder = dir; }

    /// <summary>
    /// The existence check matters: tests that only use refused names never create the tree.
    /// </summary>
    public void Dispose()
    {
        SaveStore.folder = previous;
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// A repeated key keeps its last value. Tests that put a bad value after good ones count on the
    /// dictionary being enumerated in insertion order, which holds in practice while nothing is
    /// removed.
    /// </summary>
    static Dictionary<string, object?> Values(params (string key, object? value)[] pairs)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in pairs) d[k] = v;
        return d;
    }

    [Fact]
    public void Values_come_back_exactly_and_the_folder_is_created_on_first_write()
    {
        Assert.False(Directory.Exists(dir));
        // Values that a careless text form would change: fractions with no exact binary form, the
        // largest and the smallest positive float, and negative zero. They are later compared by
        // bits, because -0f == 0f is true and would hide a lost sign.
        var floats = new[] { 0.1f, -1f / 3f, float.MaxValue, float.Epsilon, 1e-30f, 3f, -0f };
        var values = Values(("Level", 3), ("Neg", int.MinValue), ("Max", int.MaxValue), ("Text", "Дом \"old\" \\ \n 家"),
            ("Empty", ""), ("Flag", true), ("Wide", 1.25));
        for (int i = 0; i < floats.Length; i++) values["F" + i] = floats[i];

        SaveStore.Save("save.txt", values);

        Assert.True(SaveStore.Exists("save.txt"));
        // The listing also shows that no temporary file stays behind after a good save.
        Assert.Equal(new[] { "save.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        var r = SaveStore.Load("save.txt");
        Assert.Equal(values.Count, r.Count);
        Assert.Equal(3, r.GetInt("Level"));
        Assert.Equal(int.MinValue, r.GetInt("Neg"));
        Assert.Equal(int.MaxValue, r.GetInt("Max"));
        Assert.Equal("Дом \"old\" \\ \n 家", r.GetString("Text"));
        Assert.Equal("", r.GetString("Empty"));
        Assert.True(r.GetBool("Flag"));
        Assert.Equal(1.25f, r.GetFloat("Wide"));
        Assert.Equal(3f, r.GetFloat("Level")); // an int key reads as a float too
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("F" + i)));
    }

    [Fact]
    public void A_save_replaces_the_whole_record_and_a_loaded_record_can_be_written_back()
    {
        SaveStore.Save("save.txt", Values(("A", 1), ("B", 2)));
        var first = SaveStore.Load("save.txt");

        // Feeds what Load returned straight back to Save, so the loaded values must themselves be
        // of a kind that Save accepts.
        var next = new Dictionary<string, object?>();
        foreach (var (k, v) in first) next[k] = v;
        next.Remove("B");
        next["C"] = "three";
        SaveStore.Save("save.txt", next);

        var r = SaveStore.Load("save.txt");
        Assert.Equal(1, r.GetInt("A"));
        Assert.Equal("three", r.GetString("C"));
        // B was in the first file and is absent from the second: a save replaces and does not
        // merge.
        Assert.False(r.ContainsKey("B"));
        Assert.Throws<SaveStoreException>(() => r.GetInt("B"));
    }

    [Fact]
    public void Missing_records_and_keys_raise_and_delete_is_idempotent()
    {
        Assert.False(SaveStore.Exists("save.txt"));
        var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
        Assert.Contains("save.txt", ex.Message);
        SaveStore.Delete("save.txt"); // nothing there, folder not even created: fine

        SaveStore.Save("save.txt", Values(("Level", 1)));
        // The record loads; it is the getter that fails, and its message names the missing key.
        var keyEx = Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt").GetFloat("Sensitivity"));
        Assert.Contains("Sensitivity", keyEx.Message);
        Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt")["Sensitivity"]);

        SaveStore.Delete("save.txt");
        Assert.False(SaveStore.Exists("save.txt"));
        Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
    }

    public static TheoryData<string, string> WrongTypes => new()
    {
        { "int", "\"3\"" }, { "int", "1.5" }, { "int", "4000000000" }, { "int", "true" }, { "int", "null" },
        { "float", "\"0.5\"" }, { "float", "1e39" }, { "float", "[1]" }, { "float", "null" },
        { "string", "3" }, { "string", "null" }, { "string", "{}" }, { "string", "\"\\ud800\"" },
        { "bool", "1" }, { "bool", "\"true\"" },
    };

    [Theory, MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_raises_instead_of_reading_as_a_default(string getter, string json)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save.txt"), "{\"K\": " + json + "}");
        // Load is outside the Throws check, so it must accept the record; the type is judged only
        // when the key is read.
        var r = SaveStore.Load("save.txt");
        Action read = getter switch
        {
            "int" => () => r.GetInt("K"),
            "float" => () => r.GetFloat("K"),
            "string" => () => r.GetString("K"),
            _ => () => r.GetBool("K"),
        };
        var ex = Assert.Throws<SaveStoreException>(read);
        Assert.Contains("'K'", ex.Message);
    }

    /// <summary>
    /// Besides broken syntax this lists whole, valid JSON whose root is no object: an array, a
    /// string, null and a number. They count as corrupt too.
    /// </summary>
    public static TheoryData<string> CorruptRecords => new()
    {
        "", "   ", "{", "{\"Level\": 1", "{\"Level\": 1,", "{\"Level\": }", "{\"Level\": 1}trailing", "[1, 2]",
        "\"text\"", "null", "7", "{Level: 1}", "{\"Level\": 01}", "\u0000\u0000\u0000",
    };

    [Theory, MemberData(nameof(CorruptRecords))]
    public void Corrupt_or_truncated_records_raise(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "save.txt"), content);
        var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
        Assert.Contains("corrupt", ex.Message);
    }

    [Fact]
    public void A_truncated_real_record_and_invalid_utf8_raise()
    {
        SaveStore.Save("save.txt", Values(("Sensitivity", 0.5f), ("Level", 2), ("Name", "abc")));
        var path = Path.Combine(dir, "save.txt");
        var whole = File.ReadAllBytes(path);
        // The longest cut still drops the last two bytes. Dropping only the last one may remove
        // mere whitespace after the brace, leaving a record that rightly loads.
        for (int cut = 0; cut < whole.Length - 1; cut++)
        {
            // Whitespace after the closing brace is the only part that may be lost without damage.
            File.WriteAllBytes(path, whole[..cut]);
            Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
        }
        // In UTF-8, 0xC3 must be followed by a byte from 0x80 to 0xBF, which 0x28 is not, and 0xFF
        // never occurs. The JSON around them is well formed, so the bytes alone must cause the
        // refusal.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("{\"Name\": \"").Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray());
        Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
    }

    [Fact]
    public void An_oversized_record_is_refused()
    {
        Directory.CreateDirectory(dir);
        // The text inside the quotes already fills the limit; the 9 characters around it push the
        // file over.
        File.WriteAllText(Path.Combine(dir, "save.txt"), "{\"K\": \"" + new string('x', SaveStore.MaxRecordBytes) + "\"}");
        Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities; a plain object and an array are kinds the
    /// store does not write, and a lone surrogate cannot be encoded as UTF-8.
    /// </summary>
    public static TheoryData<object?> Unwritable => new() { float.NaN, float.PositiveInfinity, double.NegativeInfinity, new object(), new int[] { 1 }, "\ud800" };

    [Theory, MemberData(nameof(Unwritable))]
    public void A_write_that_fails_midway_leaves_the_old_record_whole_and_no_temporary_file(object? bad)
    {
        SaveStore.Save("save.txt", Values(("Level", 4), ("Sensitivity", 0.7f)));
        var path = Path.Combine(dir, "save.txt");
        var before = File.ReadAllBytes(path);

        // The bad value comes after good ones, so the temporary file is half written when it fails.
        var values = Values(("Level", 5), ("Name", new string('n', 10000)), ("Bad", bad), ("After", 1));
        // The message must name the key, so that the offending value can be found among the
        // others.
        var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Save("save.txt", values));
        Assert.Contains("'Bad'", ex.Message);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { "save.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(4, SaveStore.Load("save.txt").GetInt("Level"));
    }

    [Fact]
    public void A_save_swaps_in_a_new_file_rather_than_rewriting_the_old_one()
    {
        SaveStore.Save("save.txt", Values(("Level", 1)));
        var path = Path.Combine(dir, "save.txt");
        var old = File.ReadAllBytes(path);
        // A reader holding the old file keeps seeing all of it: the new record arrived by rename, not by overwriting in place.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        SaveStore.Save("save.txt", Values(("Level", 2), ("Sensitivity", 0.25f)));
        // The buffer has 64 bytes to spare. The new record is longer than the old one, so if the
        // file had been rewritten in place the read would bring different or extra bytes.
        var seen = new byte[old.Length + 64];
        int n = reader.Read(seen);
        Assert.Equal(old, seen[..n]);
        Assert.Equal(2, SaveStore.Load("save.txt").GetInt("Level"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_raises_a_store_error()
    {
        Directory.CreateDirectory(root);
        // A plain file takes the name of a parent folder, so creating the nested folder must fail.
        // The system's error has to come out as the store's own exception.
        File.WriteAllText(Path.Combine(root, "data"), "a file where the folder should be");
        var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Save("save.txt", Values(("Level", 1))));
        Assert.Contains("could not be written", ex.Message);
    }

    /// <summary>
    /// Names refused on every platform, so a save stays portable: path separators, drive prefixes,
    /// a dot at either end, two dots in a row, spaces, control and non-ASCII characters, and
    /// Windows device names in either case, with or without an extension. At 65 letters a name is
    /// too long.
    /// </summary>
    public static TheoryData<string> BadNames => new()
    {
        "", ".", "..", "../save.txt", "..\\save.txt", "a/b", "a\\b", "/etc/passwd", "C:save", "c:\\x",
        ".hidden", "save.", "a..b", "save\0.txt", "sa ve", "save\n", "sävé", "CON", "nul.txt", "com1", "Lpt9.json",
        new string('a', 65), "*", "save?.txt", "~",
    };

    [Theory, MemberData(nameof(BadNames))]
    public void Bad_record_names_raise_for_every_operation(string name)
    {
        var values = Values(("Level", 1));
        Assert.Throws<SaveStoreException>(() => SaveStore.Save(name, values));
        Assert.Throws<SaveStoreException>(() => SaveStore.Load(name));
        // Exists raises as well: a bad name is a caller's mistake and not the same as a missing
        // record.
        Assert.Throws<SaveStoreException>(() => SaveStore.Exists(name));
        Assert.Throws<SaveStoreException>(() => SaveStore.Delete(name));
        Assert.False(Directory.Exists(root)); // nothing was written anywhere under the store
    }

    /// <summary>
    /// Includes near misses of the refused names: console only begins with CON, and COM10 goes
    /// beyond the one-digit device names.
    /// </summary>
    [Theory]
    [InlineData("save.txt")]
    [InlineData("slot_1")]
    [InlineData("a-b.c.json")]
    [InlineData("console")]
    [InlineData("COM10")]
    public void Ordinary_names_are_files_in_the_folder(string name)
    {
        SaveStore.Save(name, Values(("Level", 1)));
        Assert.True(File.Exists(Path.Combine(dir, name)));
        Assert.Equal(1, SaveStore.Load(name).GetInt("Level"));
    }

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins and a relative one is ignored in favour of HOME;
    /// macOS and Windows do not look at it. HOME itself must be absolute and exist, so /gone gives
    /// no folder.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Folders => new()
    {
        // os, XDG_DATA_HOME, HOME, the folder (null: saving is off)
        { "linux", null, "/home/u", "/home/u/.local/share/OldHouse" },
        { "linux", "", "/home/u", "/home/u/.local/share/OldHouse" },
        { "linux", "/xdg/data", "/home/u", "/xdg/data/OldHouse" },
        { "linux", "/xdg/data", null, "/xdg/data/OldHouse" },
        { "linux", "relative/data", "/home/u", "/home/u/.local/share/OldHouse" },
        { "osx", "/xdg/data", "/home/u", "/home/u/Library/Application Support/OldHouse" },
        { "windows", "/xdg/data", null, "/local/OldHouse" },
        // No usable home: never the current folder.
        { "linux", null, null, null },
        { "linux", null, "", null },
        { "linux", "relative/data", "relative/home", null },
        { "linux", null, "/gone", null },
        { "osx", null, null, null },
    };

    [Theory, MemberData(nameof(Folders))]
    public void The_default_folder_follows_the_platform_convention(string os, string? xdg, string? home, string? expected)
    {
        var platform = os == "linux" ? OSPlatform.Linux : os == "osx" ? OSPlatform.OSX : OSPlatform.Windows;
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? home : null;
        // The last delegate plays the directory check and knows only /home/u. Since /xdg/data is
        // accepted all the same, the XDG folder need not exist yet, while a home must. "/local"
        // stands for the Windows application data folder.
        var folder = SaveStore.DefaultFolder(platform, Env, "/local", d => d == "/home/u", out var why);
        Assert.Equal(expected, folder);
        // A reason is given exactly when there is no folder.
        Assert.Equal(expected == null, why != null);
    }

    [Fact]
    public void Without_a_home_the_game_warns_once_and_every_save_says_it_is_off()
    {
        // Environment, current directory and log sink belong to the whole process, so they are
        // saved here and put back in the finally block even if an assertion fails.
        var home = Environment.GetEnvironmentVariable("HOME");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var cwd = Directory.GetCurrentDirectory();
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        try
        {
            Directory.CreateDirectory(root);
            // Moving into the empty root makes a stray relative write visible: the later check
            // finds the directory still empty.
            Directory.SetCurrentDirectory(root);
            Environment.SetEnvironmentVariable("HOME", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // Has to follow the clearing of both variables and the swap of the sink, so that the
            // store finds no home and its warning is caught.
            SaveStore.UseFolder(null);

            for (int i = 0; i < 2; i++)
            {
                var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Save("save.txt", Values(("Level", 1))));
                Assert.Contains("saving is off", ex.Message);
            }
            // With saving off, Exists simply answers false, whereas Load and Save raise.
            Assert.False(SaveStore.Exists("save.txt"));
            Assert.Throws<SaveStoreException>(() => SaveStore.Load("save.txt"));
            Assert.Empty(Directory.GetFileSystemEntries(root));
            // One warning in all, although two saves, a check and a load were tried.
            Assert.Single(warnings, w => w.Contains("will not be saved") && w.Contains("HOME"));
        }
        finally
        {
            Log.Sink = sink;
            Directory.SetCurrentDirectory(cwd);
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    /// <summary>
    /// The 64 bytes left free in the first row hold the braces, the keys and the Level value; a
    /// text as long as the limit itself cannot fit with them. For depth, the record's own object
    /// adds one level, so MaxDepth - 1 nested arrays just reach the limit and MaxDepth arrays
    /// exceed it.
    /// </summary>
    public static TheoryData<string, bool> Sizes => new()
    {
        // what is saved, whether the store's own load could read it (then it must be saved, else refused)
        { "size:" + (SaveStore.MaxRecordBytes - 64), true },
        { "size:" + SaveStore.MaxRecordBytes, false },
        { "depth:" + (SaveStore.MaxDepth - 1), true },  // with the record's own object: at the limit
        { "depth:" + SaveStore.MaxDepth, false },
        { "depth:200", false },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void A_record_load_could_not_read_is_refused_and_the_old_one_kept(string what, bool readable)
    {
        SaveStore.Save("save.txt", Values(("Level", 4)));
        var path = Path.Combine(dir, "save.txt");
        var before = File.ReadAllBytes(path);
        int n = int.Parse(what[(what.IndexOf(':') + 1)..]);
        // The parser's default depth limit is 64 and would reject the 200 arrays before the store
        // saw them, hence the 1000. For n = 3 the text is [[[]]].
        object value = what.StartsWith("size")
            ? new string('x', n)
            : JsonDocument.Parse(new string('[', n) + new string(']', n), new JsonDocumentOptions { MaxDepth = 1000 }).RootElement.Clone();
        var values = Values(("Level", 5), ("Big", value));

        if (readable)
        {
            SaveStore.Save("save.txt", values);
            Assert.Equal(5, SaveStore.Load("save.txt").GetInt("Level"));
            return;
        }
        var ex = Assert.Throws<SaveStoreException>(() => SaveStore.Save("save.txt", values));
        Assert.Contains("old record is kept", ex.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { "save.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// LinkOut and LinkUp lead to the same file outside the folder, by an absolute and a relative
    /// path; LinkIn leads to a neighbour inside it.
    /// </summary>
    public enum Odd { Fifo, Folder, LinkOut, LinkUp, LinkIn, ReadOnly }

    /// <summary>
    /// Puts something other than a plain writable file where the record belongs, then tries a load
    /// and a save. The levels 9, 7, 3 and 1 differ, so a result tells which file was read or
    /// written.
    /// </summary>
    [Theory]
    [InlineData(Odd.Fifo)]
    [InlineData(Odd.Folder)]
    [InlineData(Odd.LinkOut)]
    [InlineData(Odd.LinkUp)]
    [InlineData(Odd.LinkIn)]
    [InlineData(Odd.ReadOnly)]
    public async Task Odd_files_in_the_record_s_place_are_never_opened_followed_out_or_replaced_behind_the_player(Odd odd)
    {
        if (OperatingSystem.IsWindows() && odd is Odd.Fifo) return; // no FIFOs there
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "save.txt");
        var outside = Path.Combine(root, "secret.txt");
        File.WriteAllText(outside, "{\"Level\": 9}");
        var inside = Path.Combine(dir, "slot2");
        File.WriteAllText(inside, "{\"Level\": 7}");
        switch (odd)
        {
            case Odd.Fifo: MakeFifo(path); break;
            case Odd.Folder: Directory.CreateDirectory(path); break;
            case Odd.LinkOut: File.CreateSymbolicLink(path, outside); break;
            case Odd.LinkUp: File.CreateSymbolicLink(path, "../../secret.txt"); break;
            case Odd.LinkIn: File.CreateSymbolicLink(path, "slot2"); break;
            case Odd.ReadOnly: File.WriteAllText(path, "{\"Level\": 3}"); File.SetAttributes(path, FileAttributes.ReadOnly); break;
        }

        // A FIFO opened for reading would wait for a writer for ever.
        var load = Task.Run(() => { try { return SaveStore.Load("save.txt").GetInt("Level"); } catch (SaveStoreException) { return -1; } });
        // The time limit turns a blocked load into a failed test, where a plain call would hang
        // the run. A store exception arrives as -1.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "the load waited on the file");
        // Only a link that stays inside the folder is followed, giving 7. A read-only file still
        // loads; the rest are refused.
        Assert.Equal(odd switch { Odd.LinkIn => 7, Odd.ReadOnly => 3, _ => -1 }, await load);

        // Captures the exception without demanding one, because the cases below differ on whether
        // the save may succeed.
        var save = Record.Exception(() => SaveStore.Save("save.txt", Values(("Level", 1))));
        switch (odd)
        {
            // Nothing is swapped in over these three: the folder is still a folder, and the
            // read-only text is unchanged.
            case Odd.Fifo or Odd.Folder or Odd.ReadOnly:
                Assert.IsType<SaveStoreException>(save);
                Assert.Contains("left as it is", save.Message);
                Assert.Equal(odd == Odd.Folder, Directory.Exists(path));
                if (odd == Odd.ReadOnly) Assert.Equal("{\"Level\": 3}", File.ReadAllText(path));
                break;
            default:
                // A link is replaced by the record itself: what it pointed at is not written through it.
                Assert.Null(save);
                // LinkTarget is null for a file that is no link.
                Assert.Null(new FileInfo(path).LinkTarget);
                Assert.Equal(1, SaveStore.Load("save.txt").GetInt("Level"));
                break;
        }
        Assert.Equal("{\"Level\": 9}", File.ReadAllText(outside));
        Assert.Equal("{\"Level\": 7}", File.ReadAllText(inside));
        // Windows will not delete a read-only file, so the attribute goes before Dispose removes
        // the tree.
        if (odd == Odd.ReadOnly) File.SetAttributes(path, FileAttributes.Normal);
    }

    /// <summary>
    /// .NET has no call of its own for making a FIFO, so this runs the system's mkfifo and fails
    /// the test if that reports an error.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Temporary_files_of_a_save_cut_short_are_removed_at_the_next_start()
    {
        Directory.CreateDirectory(dir);
        SaveStore.Save("save.txt", Values(("Level", 2)));
        // The pattern of a temporary file: a dot, the record name, a dot, an id of 32 hex digits,
        // then .tmp. The second belongs to a record that was never finished.
        var leftovers = new[] { ".save.txt." + Guid.NewGuid().ToString("N") + ".tmp", ".slot_1." + Guid.NewGuid().ToString("N") + ".tmp" };
        // Not ours: a player's note, a name with no id, an id of the wrong length, a bad record name.
        var kept = new[] { "notes.tmp", ".save.txt.tmp", ".save.txt.abc.tmp", "..x." + Guid.NewGuid().ToString("N") + ".tmp", "save.txt" };
        // SkipLast leaves out save.txt, the real record, which this broken text would otherwise
        // overwrite.
        foreach (var name in leftovers.Concat(kept.SkipLast(1))) File.WriteAllText(Path.Combine(dir, name), "{\"Lev");

        // Choosing the folder is what triggers the clean-up, as at a game start.
        SaveStore.UseFolder(dir);

        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(kept.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.Equal(2, SaveStore.Load("save.txt").GetInt("Level"));
    }

    /// <summary>
    /// The constructor had pointed the store at this test's own folder, so a match shows that
    /// creating the host moved it.
    /// </summary>
    [Fact]
    public void The_host_puts_records_in_its_data_folder()
    {
        using var t = new TestHost();
        Assert.Equal(t.host.options.DataDir, SaveStore.Folder);
    }
}
