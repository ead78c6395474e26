/*
 * Checks the text tables in content and the static text fields the game shows from them. Most
 * tests build a TestHost first, because that loads the tables from the content root, then call
 * Fill, which copies one language over the fields, and read the result back by field, by Get or by
 * a label. Where a language has no text of its own, the English one is expected. The current
 * language, the tables and the systemLanguage, canShow and Log.Sink hooks are static, so a test
 * that swaps a hook puts it back in a finally block.
 */
using System.Reflection;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Text;

/// <summary>The text table, its fills, the language choice and the six tables in content.</summary>
public class TextTableTests
{
    /// <summary>
    /// Looked up once for the class. The real tables serve both as test data and as the base that
    /// faults are edited into, so these tests need the content folder to be found.
    /// </summary>
    static readonly string RealContent = ContentLoader.FindContentRoot()!;

    /// <summary>A content folder with the real tables, optionally one of them replaced.</summary>
    static ContentFixture Tables(string? language = null, string? json = null)
    {
        // The caller owns the fixture and must keep it until the host reading from it is done.
        var c = new ContentFixture();
        // Only the file whose language matches gets the given json; the others are copied as they
        // are, so a fault stays confined to one table. A caller that names a language must also
        // pass json.
        foreach (var l in TextTables.Languages)
            c.Write("text/" + l + ".json", l == language ? json! : File.ReadAllText(Path.Combine(RealContent, "text", l + ".json")));
        return c;
    }

    /// <summary>
    /// Reads the static field itself rather than going through Get, so the two routes to a text can
    /// be compared. An unknown key has no field and ends in a null reference.
    /// </summary>
    static string FieldValue(string key) => (string)typeof(VariblesGlobalText).GetField(key, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>Each key's field, its lookup and the table agree: the language's text, else English.</summary>
    static void AssertTableHolds(TextTables t, string language)
    {
        // The index picks the language's row in t.texts; the key's position in Keys picks the
        // column there and in t.english.
        int l = TextTables.LanguageIndex(language);
        for (int k = 0; k < VariblesGlobalText.Keys.Length; k++)
        {
            var key = VariblesGlobalText.Keys[k];
            // A null entry marks a text the language lacks, which is where English steps in.
            var expected = t.texts[l][k] ?? t.english[k];
            Assert.True(expected == FieldValue(key), $"{language} {key}: field holds '{FieldValue(key)}'");
            Assert.Equal(expected, VariblesGlobalText.Get(key));
        }
    }

    /// <summary>
    /// Loads the real folder directly, with no host, and holds the key list against the declared
    /// fields.
    /// </summary>
    [Fact]
    public void The_six_tables_in_content_are_whole()
    {
        var t = TextTables.Load(RealContent);
        Assert.Empty(t.Problems);
        // A fixed count, so adding or removing a key means changing this number too.
        Assert.Equal(117, VariblesGlobalText.Keys.Length);
        // Every key is a field of the table, and nothing else is.
        var fields = typeof(VariblesGlobalText).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string) && f.IsInitOnly == false && (f.Name.StartsWith("Text") || f.Name.StartsWith("NO_translate") || f.Name.StartsWith("Menu") || f.Name.StartsWith("Link")))
            .Select(f => f.Name).Order();
        // Both sides are sorted, so declaration order does not matter, but a key without a field
        // or a field without a key fails. Only writable string fields with one of the four
        // prefixes count, so a new key with another prefix needs the filter widened.
        Assert.Equal(VariblesGlobalText.Keys.Order(), fields);
    }

    /// <summary>
    /// The rows mix translated texts with gaps: German lists Text11 as untranslated, so its English
    /// text is expected. French has no table at all and falls back to English as a whole.
    /// </summary>
    [Theory]
    // language, key, text the player sees
    [InlineData("English", "Text12", "You need something sharp to break the safe. \nA screwdriver will do.")]
    [InlineData("Russian", "Text33", "Вы находитесь в безопасной зоне. \nУделите ,пожалуйста , 1 минуту. \nНравиться ли вам играть?")]
    [InlineData("Russian", "NO_translate2", "Помните, что на протяжении всей истории \nбыли тираны и убийцы, и какое-то время  \nони казались непобедимыми. Но в конце \nони всегда падают. Всегда.")]
    [InlineData("German", "Text11", "Find two parts of the gun and assemble them on the workbench.")]
    [InlineData("German", "Text26", "EISTELLUNGEN")]
    [InlineData("Turkish", "Text57", "You found an energy drink. Drink increases the speed.")]
    [InlineData("Turkish", "Text30", "DEĞERLENDİRME!")]
    [InlineData("Spanish", "NO_translate1", "The world is a dangerous place to live, \nnot because of the people who are evil,\n but because of the people who don't \ndo anything about it.")]
    [InlineData("Spanish", "Text29", "¡VICTORIA!")]
    [InlineData("Japanese", "Text29", "WIN!")]
    [InlineData("Japanese", "Text43", "Game mode.")]
    [InlineData("Japanese", "Text47", "村\nパンセルヒル")]
    [InlineData("French", "Text19", "Workbench")]
    public void A_fill_shows_the_language_and_english_where_it_has_no_text(string language, string key, string text)
    {
        using var t = new TestHost();
        VariblesGlobalText.Fill(language);
        Assert.Equal(text, VariblesGlobalText.Get(key));
        Assert.Equal(text, FieldValue(key));
        // The language reported is the one really used, so asking for French reports English.
        Assert.Equal(language == "French" ? "English" : language, VariblesGlobalText.language);
    }

    /// <summary>
    /// Switches between languages with different gaps. If Fill only wrote the texts a language has,
    /// Text11 would still be Russian after going from Russian to German.
    /// </summary>
    [Fact]
    public void Every_fill_starts_from_english_so_no_earlier_language_survives()
    {
        using var t = new TestHost();
        var tables = VariblesGlobalText.Tables!;
        foreach (var (from, to) in new[] { ("Russian", "German"), ("German", "Russian"), ("Japanese", "Spanish"), ("Russian", "Japanese"), ("Turkish", "English") })
        {
            VariblesGlobalText.Fill(from);
            // Taken between the two fills, so the check below proves that one fill raises the
            // version by exactly one.
            int before = VariblesGlobalText.version;
            VariblesGlobalText.Fill(to);
            Assert.Equal(before + 1, VariblesGlobalText.version);
            AssertTableHolds(tables, to);
        }
    }

    /// <summary>
    /// A row with all three set, such as Spanish, German, Russian, gives Spanish: the pick beats
    /// the override, and the override beats the system. A system language without a table, such as
    /// Ukrainian, gives English.
    /// </summary>
    [Theory]
    // the player's pick, --lang or the console, the system's language → the table's language
    [InlineData("", "", "Russian", "Russian")]
    [InlineData("", "", "Japanese", "Japanese")]
    [InlineData("", "", "French", "English")]
    [InlineData("", "", "Ukrainian", "English")]
    [InlineData("English", "", "Russian", "English")]
    [InlineData("", "German", "Russian", "German")]
    [InlineData("Spanish", "German", "Russian", "Spanish")]
    public void The_language_is_the_players_pick_else_the_override_else_the_systems(string pick, string lang, string system, string expected)
    {
        var saved = VariblesGlobalText.systemLanguage;
        try
        {
            // Set before the host is built, so the machine's real language has no say in the
            // result.
            VariblesGlobalText.systemLanguage = () => system;
            using var t = new TestHost();
            VariblesGlobal.SelectLanguage = pick;
            // The lang command must refill the texts itself, as no Fill follows on this branch.
            // Without an override, the parameterless Fill makes the choice.
            if (lang.Length > 0) Assert.True(t.host.console.Execute("lang " + lang).ok);
            else VariblesGlobalText.Fill();
            Assert.Equal(expected, VariblesGlobalText.language);
        }
        finally { VariblesGlobalText.systemLanguage = saved; }
    }

    /// <summary>
    /// Switches language while the scene is open, so labels must follow the fill without being
    /// loaded again.
    /// </summary>
    [Fact]
    public void A_label_bound_in_capitals_follows_a_switch_by_the_languages_rules()
    {
        var saved = VariblesGlobalText.canShow;
        try
        {
            // Accepts every language, so the result does not depend on which fonts can be found.
            VariblesGlobalText.canShow = _ => true;
            using var t = new TestHost("infocharacter");
            string Text(string o) => GameObject.Find(o)!.GetComponent<Label>()!.text;
            // language → granny's button, the dog's: Turkish capitals keep the dot on the i.
            foreach (var (language, granny, dog) in new[] { ("Turkish", "NİNE", "KÖPEK"), ("German", "OMA", "DER HUND"), ("Russian", "БАБКА", "ПЁС"), ("English", "GRANNY", "THE DOG") })
            {
                VariblesGlobalText.Fill(language);
                // The labels are read only after a frame has run, which gives them the chance to
                // take up the new texts.
                t.Frames(1);
                Assert.Equal((granny, dog), (Text("TextButtonGranny"), Text("TextButtonDog")));
            }
            // Capitals belong to the label alone; the text in the table field keeps its own case.
            Assert.Equal("Granny", VariblesGlobalText.MenuCharGranny);
        }
        finally { VariblesGlobalText.canShow = saved; }
    }

    [Fact]
    public void A_language_the_fonts_cannot_draw_is_shown_in_english()
    {
        var saved = VariblesGlobalText.canShow;
        try
        {
            using var t = new TestHost();
            // Refuses Japanese alone, so the fallback seen below can only come from this hook.
            VariblesGlobalText.canShow = l => l != "Japanese";
            VariblesGlobalText.Fill("Japanese");
            Assert.Equal("English", VariblesGlobalText.language);
            Assert.Equal("Workbench", VariblesGlobalText.Text19);
        }
        finally { VariblesGlobalText.canShow = saved; }
    }

    /// <summary>
    /// The first column is either the whole file content, as in the first two rows, or the name of
    /// an edit made to the real German table.
    /// </summary>
    [Theory]
    // what is wrong with the German table → what the problem line must say besides file and language
    [InlineData("{ \"language\": \"German\", \"texts\": { \"Text1\": ", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("drop Text19", "Text19 is missing")]
    [InlineData("Text23", "Text23 is not a text key")]
    [InlineData("number Text5", "Text5 is not a string")]
    [InlineData("translated gap Text11", "Text11 has a text but is listed as untranslated")]
    [InlineData("drop name Axe", "object name Axe is missing")]
    [InlineData("key name Hyper", "key name Pad.Hyper is not a key, mouse or pad button")]
    [InlineData("empty key name", "key name Space is not a text")]
    public void A_faulty_table_names_file_language_and_key_and_the_game_shows_english(string fault, string says)
    {
        var json = File.ReadAllText(Path.Combine(RealContent, "text", "German.json"));
        // A named fault becomes one small edit of the real table; anything else falls to the last
        // arm and is used as the file itself.
        json = fault switch
        {
            "drop Text19" => json.Replace("\"Text19\": \"Werkbank\",", ""),
            "Text23" => json.Replace("\"Text1\":", "\"Text23\": \"x\", \"Text1\":"),
            "number Text5" => json.Replace("\"Text5\": \"Finden Sie die Räder vom Auto.\"", "\"Text5\": 5"),
            "translated gap Text11" => json.Replace("\"Text1\":", "\"Text11\": \"x\", \"Text1\":"),
            "drop name Axe" => json.Replace("\"Axe\": \"Axt\",", ""),
            "key name Hyper" => json.Replace("\"keyNames\": {", "\"keyNames\": { \"Pad.Hyper\": \"Hyper\","),
            "empty key name" => json.Replace("\"Space\": \"Leertaste\"", "\"Space\": \" \""),
            _ => fault,
        };
        // Replace returns its input unchanged when the pattern is not found. This stops the test
        // here if German.json is reworded or respaced so that an edit no longer hits.
        Assert.NotEqual(File.ReadAllText(Path.Combine(RealContent, "text", "German.json")), json);
        using var c = Tables("German", json);
        var logged = new List<string>();
        // The sink is in place before the host loads the tables, or the problem line would be
        // missed. The lock allows for messages from more than one thread.
        Log.Sink = (_, m) => { lock (logged) logged.Add(m); };
        try
        {
            using var t = new TestHost(contentRoot: c.root);
            // One fault must give exactly one problem, so an edit may not set off follow-up
            // complaints.
            var problem = Assert.Single(VariblesGlobalText.Tables!.Problems);
            Assert.StartsWith("content/text/German.json: German: ", problem);
            Assert.Contains(says, problem);
            Assert.Single(logged, m => m.Contains("text/German.json"));

            // Even a table that could not be read leaves German selectable; only its texts come
            // from English.
            VariblesGlobalText.Fill("German");
            Assert.Equal("German", VariblesGlobalText.language);
            // The fallback works entry by entry: the broken entry shows English while Text1,
            // checked further down, stays German.
            if (fault == "drop Text19") Assert.Equal("Workbench", VariblesGlobalText.Text19);
            if (fault == "number Text5") Assert.Equal("Find the car wheels.", VariblesGlobalText.Text5);
            if (fault == "drop name Axe") Assert.Equal("Axe", VariblesGlobalText.ObjectName("Axe"));
            // The edited value is a single blank, so a name of only white space counts as missing.
            if (fault == "empty key name") Assert.Equal("Space", VariblesGlobalText.KeyName("Space"));
            // A file that cannot be read as an object gives no texts at all, so each key must hold
            // English.
            if (says == "not valid JSON" || says == "not a JSON object")
                AssertTableHolds(VariblesGlobalText.Tables!, "English");
            else Assert.Equal("Keine Munition mehr.", VariblesGlobalText.Text1);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Without_an_english_table_the_keys_show_their_names()
    {
        // Only English is broken, which takes away the fallback but leaves the other languages'
        // own texts.
        using var c = Tables("English", "not json");
        using var t = new TestHost(contentRoot: c.root);
        Assert.Contains(VariblesGlobalText.Tables!.Problems, p => p.StartsWith("content/text/English.json: English: not valid JSON"));
        VariblesGlobalText.Fill("Russian");
        Assert.Equal("Верстак", VariblesGlobalText.Text19);
        VariblesGlobalText.Fill("German");
        Assert.Equal("Text57", VariblesGlobalText.Text57);   // German keeps English here, and there is none
    }

    /// <summary>
    /// Looks names up by object name after each fill; a name no table knows gives an empty string,
    /// not an error.
    /// </summary>
    [Fact]
    public void Object_names_come_in_the_current_language_with_english_for_what_has_none()
    {
        using var t = new TestHost();
        VariblesGlobalText.Fill("Russian");
        Assert.Equal("Топор", VariblesGlobalText.ObjectName("Axe"));
        Assert.Equal("Шкаф", VariblesGlobalText.ObjectName("CameraHide"));
        Assert.Equal("", VariblesGlobalText.ObjectName("axe"));            // names compare exactly
        Assert.Equal("", VariblesGlobalText.ObjectName("Nothing"));
        VariblesGlobalText.Fill("Japanese");
        Assert.Equal("斧", VariblesGlobalText.ObjectName("Axe"));
        VariblesGlobalText.Fill("English");
        Assert.Equal("Wire cutters", VariblesGlobalText.ObjectName("Kusachki"));
    }

    [Fact]
    public void Every_item_the_player_can_take_has_a_name_for_the_crosshair()
    {
        using var t = new TestHost();
        // Collects the concrete subclasses of ClickToTake from its own assembly, which leaves out
        // the base class and components defined elsewhere. The class name is the lookup key, so
        // renaming an item class means renaming its table entry.
        var unnamed = t.host.registry.all
            .Where(c => c.Assembly == typeof(ClickToTake).Assembly && c.IsSubclassOf(typeof(ClickToTake)) && !c.IsAbstract && VariblesGlobalText.ObjectName(c.Name) == "")
            .Select(c => c.Name).Order().ToList();
        Assert.True(unnamed.Count == 0, $"add to \"objectNames\" in content/text/*.json: {string.Join(", ", unnamed)}");
    }
}
