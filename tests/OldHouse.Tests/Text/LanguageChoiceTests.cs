/*
 * Runs a small "main" scene with the game's real text tables and checks which language its labels
 * and signs show. The language comes from the system at the start of a run, from a ChangeLanguage
 * button, which reloads the scene, or from the console's lang command, which does not. The system
 * language is a static hook, so tests that depend on it run inside WithSystemLanguage. After a
 * switch or a load a frame must pass before the texts are read. The last tests play a scenario and
 * search the full "game" scene for words outside the table.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Text;

/// <summary>The language panel's buttons, labels and signs that follow the table, and a pick that lasts for one run.</summary>
public class LanguageChoiceTests
{
    /// <summary>
    /// The texts "scene text" are placeholders that the table must replace. Pictures numbers 3 and
    /// 5 select the workbench and village texts, while number 8 leaves the sign's own "kept" alone.
    /// </summary>
    const string Main = """
    { "name": "main", "objects": [
      { "name": "TextTable", "components": [ { "type": "VariblesGlobalText" } ] },
      { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
        { "name": "TextStart", "components": [ { "type": "RectTransform" }, { "type": "Label", "text": "scene text" }, { "type": "TextKey", "key": "Text25" } ] },
        { "name": "PanelLanguage", "components": [ { "type": "RectTransform" }, { "type": "ChangeLanguage" } ] } ] },
      { "name": "signWorkbench", "components": [ { "type": "TextMesh", "text": "scene text" }, { "type": "Pictures", "Number": 3 } ] },
      { "name": "signVillage", "components": [ { "type": "TextMesh", "text": "" }, { "type": "Pictures", "Number": 5 } ] },
      { "name": "signOther", "components": [ { "type": "TextMesh", "text": "kept" }, { "type": "Pictures", "Number": 8 } ] } ] }
    """;

    /// <summary>
    /// Pairs the small scene with copies of the real tables, so the expected words in these tests
    /// are the game's own and change with them. The caller disposes the fixture.
    /// </summary>
    static ContentFixture Content()
    {
        var c = new ContentFixture().Scene("main", Main);
        var real = ContentLoader.FindContentRoot()!;
        foreach (var l in TextTables.Languages) c.Write($"text/{l}.json", File.ReadAllText(Path.Combine(real, "text", l + ".json")));
        return c;
    }

    /// <summary>
    /// Looks the object up by name on each call, so it also works after a reload has replaced the
    /// objects. A missing object or component throws and fails the test.
    /// </summary>
    static string Label(string name) => GameObject.Find(name)!.GetComponent<Label>()!.text;
    static string Sign(string name) => GameObject.Find(name)!.GetComponent<TextMesh>()!.text;

    /// <summary>
    /// Replaces the static hook while run executes and restores it even when an assertion throws.
    /// The host must be created inside run to see the replacement; callers with nothing to return
    /// give 0.
    /// </summary>
    static T WithSystemLanguage<T>(string system, Func<T> run)
    {
        var saved = VariblesGlobalText.systemLanguage;
        VariblesGlobalText.systemLanguage = () => system;
        try { return run(); }
        finally { VariblesGlobalText.systemLanguage = saved; }
    }

    [Theory]
    [InlineData("aEnglish", "English", "START", "Workbench")]
    [InlineData("aRussian", "Russian", "СТАРТ", "Верстак")]
    [InlineData("aGerman", "German", "START", "Werkbank")]
    [InlineData("aTurkish", "Turkish", "BAŞLANGIÇ", "Tezgâh")]
    [InlineData("aSpanish", "Spanish", "ARRANQUE", "Mesa de trabajo")]
    [InlineData("aJapanese", "Japanese", "スタート", "作業台")]
    public void A_language_button_picks_the_language_and_the_main_menu_shows_it(string button, string language, string start, string workbench)
    {
        using var c = Content();
        // The system language always differs from the picked one, so the default cannot pass for
        // the pick. For German the system is Turkish: START rules out BAŞLANGIÇ, and Werkbank
        // rules out English, which shares the word START.
        WithSystemLanguage("Turkish" == language ? "Russian" : "Turkish", () =>
        {
            using var t = new TestHost("main", contentRoot: c.root);
            t.Frames(1);
            var before = GameObject.Find("TextStart");
            // The button is called by its method name, so renaming a method on ChangeLanguage
            // breaks this test only when it runs. The pick is stored at once, but the texts are
            // checked after FinishLoad.
            typeof(ChangeLanguage).GetMethod(button)!.Invoke(GameObject.Find("PanelLanguage")!.GetComponent<ChangeLanguage>(), null);
            Assert.Equal(language, VariblesGlobal.SelectLanguage);
            t.FinishLoad();
            Assert.NotSame(before, GameObject.Find("TextStart"));   // the main menu was loaded again
            Assert.Equal(language, VariblesGlobalText.language);
            Assert.Equal(start, Label("TextStart"));
            Assert.Equal(workbench, Sign("signWorkbench"));
            return 0;
        });
    }

    [Fact]
    public void The_pick_lasts_for_the_run_and_the_next_run_starts_in_the_systems_language()
    {
        using var c = Content();
        WithSystemLanguage("Russian", () =>
        {
            // The first host is disposed before the second starts. SelectLanguage is static, so
            // finding it empty in the second run shows that the pick does not outlive its host.
            using (var t = new TestHost("main", contentRoot: c.root))
            {
                t.Frames(1);
                Assert.Equal("СТАРТ", Label("TextStart"));
                GameObject.Find("PanelLanguage")!.GetComponent<ChangeLanguage>()!.aEnglish();
                t.FinishLoad();
                Assert.Equal("START", Label("TextStart"));
                t.host.LoadScene("main");                          // later scene loads keep the pick
                t.Frames(1);
                Assert.Equal("START", Label("TextStart"));
            }
            using (var t = new TestHost("main", contentRoot: c.root))
            {
                t.Frames(1);
                Assert.Equal("", VariblesGlobal.SelectLanguage);
                Assert.Equal("СТАРТ", Label("TextStart"));
            }
            return 0;
        });
    }

    [Fact]
    public void Labels_and_signs_follow_a_switch_without_a_scene_load()
    {
        using var c = Content();
        WithSystemLanguage("English", () =>
        {
            using var t = new TestHost("main", contentRoot: c.root);
            t.Frames(1);
            Assert.Equal(("START", "Workbench", "Village\n ZURIDIZEVI", "kept"), (Label("TextStart"), Sign("signWorkbench"), Sign("signVillage"), Sign("signOther")));
            // The command changes the language and the next frame brings the new texts; no load
            // happens in between. The sign "kept" has to survive the switch.
            Assert.True(t.host.console.Execute("lang Japanese").ok);
            t.Frames(1);
            Assert.Equal(("スタート", "作業台", "村\nパンセルヒル", "kept"), (Label("TextStart"), Sign("signWorkbench"), Sign("signVillage"), Sign("signOther")));
            Assert.Equal("看板", VariblesGlobalText.ObjectName(GameObject.Find("signWorkbench")!));
            Assert.Equal("", VariblesGlobalText.ObjectName(GameObject.Find("Canvas")!));
            Assert.True(t.host.console.Execute("lang German").ok);
            t.Frames(1);
            Assert.Equal(("START", "Werkbank", "Dorf\n ZURIDIZEVI"), (Label("TextStart"), Sign("signWorkbench"), Sign("signVillage")));
            Assert.Equal("Schild", VariblesGlobalText.ObjectName(GameObject.Find("signWorkbench")!));
            // An unknown language is refused and leaves the current one, German, in place.
            Assert.False(t.host.console.Execute("lang Klingon").ok);
            Assert.Equal("German", VariblesGlobalText.language);
            return 0;
        });
    }

    [Fact]
    public void The_signs_scenario_reads_every_sign_and_a_message_in_every_language()
    {
        using var t = new TestHost();
        // PlayScenario returns the failure text, so null means that the scenario passed within 120
        // seconds.
        Assert.Null(t.PlayScenario("signs-languages.txt", 120));
    }

    [Fact]
    public void Expectkey_fails_on_a_text_that_is_not_the_keys_in_the_current_language()
    {
        using var c = Content();
        using var t = new TestHost("main", contentRoot: c.root);
        t.Frames(1);
        Assert.True(t.host.console.Execute("expectkey signWorkbench Text19").ok);
        // The trailing space is the only difference from the English text, so the comparison must
        // be exact. The message quotes the text, which makes such a space visible.
        GameObject.Find("signWorkbench")!.GetComponent<TextMesh>()!.text = "Workbench ";
        var r = t.host.console.Execute("expectkey signWorkbench Text19");
        Assert.False(r.ok);
        Assert.Contains("\"Workbench \"", r.message);
        Assert.False(t.host.console.Execute("expectkey signWorkbench Text23").ok);
    }

    [Fact]
    public void Every_word_the_house_shows_is_bound_to_the_text_table()
    {
        using var t = new TestHost("game");
        t.Frames(1);
        // Collects objects whose text holds a letter, so bare numbers and symbols pass; a Label
        // counts only where no TextMesh gives a text. Objects with Pictures, TextKey or Crosshair
        // are left out, as are direct children of an infoboxText object. A new component that
        // fills in translated text needs its own exception here.
        var unbound = t.host.objects
            .Where(o => (o.GetComponent<TextMesh>()?.text ?? o.GetComponent<Label>()?.text ?? "").Any(char.IsLetter)
                        && o.GetComponent<Pictures>() == null && o.GetComponent<TextKey>() == null && o.GetComponent<Crosshair>() == null
                        && o.transform.parent?.gameObject.GetComponent<infoboxText>() == null)
            .Select(o => o.name).ToList();
        Assert.True(unbound.Count == 0, "words not in the current language: " + string.Join(", ", unbound));
    }
}
