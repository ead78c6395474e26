using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The table of every text the player reads, in the current language. Components read a key when they show it,
/// so whatever the table holds at that moment is what the player sees. A fill always starts from English, so no text
/// of an earlier language survives a switch; keys a translation leaves out keep their English text.
/// </summary>
public sealed class VariblesGlobalText : Behaviour
{
    public static string Text1 = "";
    public static string Text2 = "";
    public static string Text3 = "";
    public static string Text4 = "";
    public static string Text5 = "";
    public static string Text6 = "";
    public static string Text7 = "";
    public static string Text8 = "";
    public static string Text9 = "";
    public static string Text10 = "";
    public static string Text11 = "";
    public static string Text12 = "";
    public static string Text13 = "";
    public static string Text14 = "";
    public static string Text15 = "";
    public static string Text16 = "";
    public static string Text17 = "";
    public static string Text18 = "";
    public static string Text19 = "";
    public static string Text20 = "";
    public static string Text21 = "";
    public static string Text22 = "";
    public static string Text24 = "";
    public static string Text25 = "";
    public static string Text26 = "";
    public static string Text28 = "";
    public static string Text29 = "";
    public static string Text30 = "";
    public static string Text31 = "";
    public static string Text32 = "";
    public static string Text33 = "";
    public static string Text34 = "";
    public static string Text35 = "";
    public static string Text36 = "";
    public static string Text37 = "";
    public static string Text38 = "";
    public static string Text39 = "";
    public static string Text40 = "";
    public static string Text41 = "";
    public static string Text42 = "";
    public static string Text43 = "";
    public static string Text44 = "";
    public static string Text45 = "";
    public static string Text46 = "";
    public static string Text47 = "";
    public static string Text48 = "";
    public static string Text49 = "";
    public static string Text50 = "";
    public static string Text51 = "";
    public static string Text52 = "";
    public static string Text55 = "";
    public static string Text56 = "";
    public static string Text57 = "";
    public static string Text58 = "";
    public static string Text59 = "";
    public static string Text60 = "";
    public static string Text61 = "";
    public static string NO_translate1 = "";
    public static string NO_translate2 = "";
    // The menus' own texts, beside the game's numbered ones.
    public static string MenuChapter1 = "";
    public static string MenuChapter2 = "";
    public static string MenuChapter3 = "";
    public static string MenuSoon = "";
    public static string MenuChapters = "";
    public static string MenuExit = "";
    public static string MenuBack = "";
    public static string MenuLanguage = "";
    public static string MenuLoading = "";
    public static string MenuResume = "";
    public static string MenuPaused = "";
    public static string LinkNoAddress = "";
    public static string MenuPolicyTitle = "";
    public static string MenuPolicyText = "";
    public static string MenuPolicyPartnersTitle = "";
    public static string MenuPolicyPartnersText = "";
    public static string MenuPolicyDeclined = "";
    public static string MenuPolicyAgree = "";
    public static string MenuPolicyDecline = "";
    public static string MenuPolicyPartners = "";
    public static string MenuPolicyWeb = "";
    public static string MenuPolicy = "";
    public static string MenuCharacters = "";
    public static string MenuCharGranny = "";
    public static string MenuCharGrandpa = "";
    public static string MenuCharDog = "";
    public static string MenuCharNone = "";
    public static string MenuSetMaster = "";
    public static string MenuSetEffects = "";
    public static string MenuSetMusic = "";
    public static string MenuSetFullscreen = "";
    public static string MenuSetMouse = "";
    public static string MenuSetInvert = "";
    public static string MenuSetControls = "";
    public static string MenuSetOn = "";
    public static string MenuSetOff = "";
    public static string MenuSchemeAuto = "";
    public static string MenuSchemeTouch = "";
    public static string MenuSchemeKeyboard = "";
    public static string MenuSetKeys = "";
    public static string MenuKeysReset = "";
    public static string MenuKeysPress = "";
    public static string MenuKeysTaken = "";
    public static string MenuActForward = "";
    public static string MenuActBack = "";
    public static string MenuActLeft = "";
    public static string MenuActRight = "";
    public static string MenuActFire = "";
    public static string MenuActDrink = "";
    public static string MenuActDrop = "";
    public static string MenuActCrouch = "";
    public static string MenuActLeave = "";
    public static string MenuActSettings = "";
    public static string MenuActUse = "";
    public static string MenuQuit = "";
    public static string MenuSettings = "";
    public static string MenuKeysPressAny = "";
    public static string MenuRate = "";

    /// <summary>The keys, in the order of the tables.</summary>
    public static readonly string[] Keys =
    [
        "Text1", "Text2", "Text3", "Text4", "Text5", "Text6", "Text7", "Text8", "Text9", "Text10",
        "Text11", "Text12", "Text13", "Text14", "Text15", "Text16", "Text17", "Text18", "Text19", "Text20",
        "Text21", "Text22", "Text24", "Text25", "Text26", "Text28", "Text29", "Text30", "Text31", "Text32",
        "Text33", "Text34", "Text35", "Text36", "Text37", "Text38", "Text39", "Text40", "Text41", "Text42",
        "Text43", "Text44", "Text45", "Text46", "Text47", "Text48", "Text49", "Text50", "Text51", "Text52",
        "Text55", "Text56", "Text57", "Text58", "Text59", "Text60", "Text61", "NO_translate1", "NO_translate2",
        "MenuChapter1", "MenuChapter2", "MenuChapter3", "MenuSoon", "MenuChapters", "MenuExit", "MenuBack", "MenuLanguage", "MenuLoading", "MenuResume", "MenuPaused",
        "LinkNoAddress",
        "MenuPolicyTitle", "MenuPolicyText", "MenuPolicyPartnersTitle", "MenuPolicyPartnersText", "MenuPolicyDeclined", "MenuPolicyAgree", "MenuPolicyDecline", "MenuPolicyPartners", "MenuPolicyWeb", "MenuPolicy", "MenuCharacters", "MenuCharGranny", "MenuCharGrandpa", "MenuCharDog", "MenuCharNone", "MenuSetMaster", "MenuSetEffects", "MenuSetMusic", "MenuSetFullscreen", "MenuSetMouse", "MenuSetInvert", "MenuSetControls", "MenuSetOn", "MenuSetOff", "MenuSchemeAuto", "MenuSchemeTouch", "MenuSchemeKeyboard", "MenuSetKeys", "MenuKeysReset", "MenuKeysPress", "MenuKeysTaken", "MenuActForward", "MenuActBack", "MenuActLeft", "MenuActRight", "MenuActFire", "MenuActDrink", "MenuActDrop", "MenuActCrouch", "MenuActLeave", "MenuActSettings", "MenuActUse", "MenuQuit", "MenuSettings",
        "MenuKeysPressAny", "MenuRate"
    ];

    static readonly Dictionary<string, int> keyIndex = BuildIndex();
    static readonly string[] current = new string[Keys.Length];
    static string[] currentNames = [];
    static Dictionary<string, string> currentKeyNames = new(StringComparer.Ordinal);
    static TextTables? tables;
    static (Type type, int index)[]? nameTypes;
    static ComponentRegistry? registry;

    /// <summary>The language the table holds now ("" before the first fill).</summary>
    public static string language { get; private set; } = "";

    /// <summary>Goes up by one on every fill: labels and signs compare it to know when to take their text again.</summary>
    public static int version { get; private set; }

    /// <summary>The language of --lang and the console's lang: stands in for the system's until the player picks one.</summary>
    public static string languageOverride = "";

    /// <summary>The system's language as an English name; tests put a device of their choice here.</summary>
    public static Func<string> systemLanguage = () => AppServices.systemLanguage;

    /// <summary>Whether the fonts can draw a language; one they cannot is shown in English. The desktop sets it.</summary>
    public static Func<string, bool> canShow = _ => true;

    protected override void Awake() => Fill();

    /// <summary>A new run: the tables read again from content, no language override, the table filled.</summary>
    public static void Reset(GameHost host)
    {
        languageOverride = "";
        registry = host.registry;
        tables = TextTables.Load(host.contentRoot);
        tables.LogProblems();
        Fill();
        // Now rather than on the first object the crosshair meets in play.
        nameTypes = NameTypes();
    }

    /// <summary>Uses the given tables from now on (tests and benchmarks bring their own).</summary>
    public static void Use(TextTables t)
    {
        tables = t;
        Fill();
        nameTypes = NameTypes();
    }

    public static TextTables? Tables => tables;

    /// <summary>The player's pick, else --lang or the console's lang, else the system's language.</summary>
    public static string DecideLanguage()
    {
        if (VariblesGlobal.SelectLanguage.Length > 0) return VariblesGlobal.SelectLanguage;
        if (languageOverride.Length > 0) return languageOverride;
        return systemLanguage() ?? "";
    }

    /// <summary>Fills the table in the language the game decides on.</summary>
    public static void Fill() => Fill(DecideLanguage());

    /// <summary>Every key to English, then the language's own texts over it. Unknown languages stay English.</summary>
    public static void Fill(string lang)
    {
        int l = TextTables.LanguageIndex(lang);
        if (l > 0 && !canShow(lang))
        {
            Log.Once(LogLevel.Warning, "text-lang-glyphs:" + lang, $"{lang} cannot be shown: the fonts lack its letters; showing English");
            l = 0;
        }
        if (l < 0) l = 0;
        var t = tables;
        if (t == null)
        {
            for (int k = 0; k < current.Length; k++) current[k] = Keys[k];
            currentNames = [];
            currentKeyNames = new(StringComparer.Ordinal);
        }
        else
        {
            Array.Copy(t.english, current, current.Length);
            var tr = t.texts[l];
            for (int k = 0; k < current.Length; k++)
                if (tr[k] != null) current[k] = tr[k]!;
            if (currentNames.Length != t.englishNames.Length) currentNames = new string[t.englishNames.Length];
            Array.Copy(t.englishNames, currentNames, currentNames.Length);
            var nm = t.names[l];
            for (int i = 0; i < currentNames.Length; i++)
                if (nm[i] != null) currentNames[i] = nm[i]!;
            currentKeyNames = new Dictionary<string, string>(t.keyNames[0], StringComparer.Ordinal);
            foreach (var (key, name) in t.keyNames[l]) currentKeyNames[key] = name;
        }
        Apply(current);
        language = TextTables.Languages[l];
        version++;
    }

    static void Apply(string[] t)
    {
        Text1 = t[0];
        Text2 = t[1];
        Text3 = t[2];
        Text4 = t[3];
        Text5 = t[4];
        Text6 = t[5];
        Text7 = t[6];
        Text8 = t[7];
        Text9 = t[8];
        Text10 = t[9];
        Text11 = t[10];
        Text12 = t[11];
        Text13 = t[12];
        Text14 = t[13];
        Text15 = t[14];
        Text16 = t[15];
        Text17 = t[16];
        Text18 = t[17];
        Text19 = t[18];
        Text20 = t[19];
        Text21 = t[20];
        Text22 = t[21];
        Text24 = t[22];
        Text25 = t[23];
        Text26 = t[24];
        Text28 = t[25];
        Text29 = t[26];
        Text30 = t[27];
        Text31 = t[28];
        Text32 = t[29];
        Text33 = t[30];
        Text34 = t[31];
        Text35 = t[32];
        Text36 = t[33];
        Text37 = t[34];
        Text38 = t[35];
        Text39 = t[36];
        Text40 = t[37];
        Text41 = t[38];
        Text42 = t[39];
        Text43 = t[40];
        Text44 = t[41];
        Text45 = t[42];
        Text46 = t[43];
        Text47 = t[44];
        Text48 = t[45];
        Text49 = t[46];
        Text50 = t[47];
        Text51 = t[48];
        Text52 = t[49];
        Text55 = t[50];
        Text56 = t[51];
        Text57 = t[52];
        Text58 = t[53];
        Text59 = t[54];
        Text60 = t[55];
        Text61 = t[56];
        NO_translate1 = t[57];
        NO_translate2 = t[58];
        MenuChapter1 = t[59];
        MenuChapter2 = t[60];
        MenuChapter3 = t[61];
        MenuSoon = t[62];
        MenuChapters = t[63];
        MenuExit = t[64];
        MenuBack = t[65];
        MenuLanguage = t[66];
        MenuLoading = t[67];
        MenuResume = t[68];
        MenuPaused = t[69];
        LinkNoAddress = t[70];
        MenuPolicyTitle = t[71];
        MenuPolicyText = t[72];
        MenuPolicyPartnersTitle = t[73];
        MenuPolicyPartnersText = t[74];
        MenuPolicyDeclined = t[75];
        MenuPolicyAgree = t[76];
        MenuPolicyDecline = t[77];
        MenuPolicyPartners = t[78];
        MenuPolicyWeb = t[79];
        MenuPolicy = t[80];
        MenuCharacters = t[81];
        MenuCharGranny = t[82];
        MenuCharGrandpa = t[83];
        MenuCharDog = t[84];
        MenuCharNone = t[85];
        MenuSetMaster = t[86];
        MenuSetEffects = t[87];
        MenuSetMusic = t[88];
        MenuSetFullscreen = t[89];
        MenuSetMouse = t[90];
        MenuSetInvert = t[91];
        MenuSetControls = t[92];
        MenuSetOn = t[93];
        MenuSetOff = t[94];
        MenuSchemeAuto = t[95];
        MenuSchemeTouch = t[96];
        MenuSchemeKeyboard = t[97];
        MenuSetKeys = t[98];
        MenuKeysReset = t[99];
        MenuKeysPress = t[100];
        MenuKeysTaken = t[101];
        MenuActForward = t[102];
        MenuActBack = t[103];
        MenuActLeft = t[104];
        MenuActRight = t[105];
        MenuActFire = t[106];
        MenuActDrink = t[107];
        MenuActDrop = t[108];
        MenuActCrouch = t[109];
        MenuActLeave = t[110];
        MenuActSettings = t[111];
        MenuActUse = t[112];
        MenuQuit = t[113];
        MenuSettings = t[114];
        MenuKeysPressAny = t[115];
        MenuRate = t[116];
    }

    static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Keys.Length; i++) d[Keys[i]] = i;
        return d;
    }

    /// <summary>Index of a key in <see cref="Keys"/>, -1 when it is not one.</summary>
    public static int IndexOf(string key) => keyIndex.TryGetValue(key, out int i) ? i : -1;

    /// <summary>The current text of a key by index; "" for an index that is not one.</summary>
    public static string Get(int index) => (uint)index < (uint)current.Length ? current[index] ?? "" : "";

    /// <summary>The current text of a key by name; "" for a name that is not a key.</summary>
    public static string Get(string key) => Get(IndexOf(key));

    /// <summary>
    /// The name of an item or interactive object in the current language, by its item name ("Axe", "KeyGreen") or
    /// component class ("Door", "CameraHide"); English where the language has none, "" for what has no name.
    /// </summary>
    public static string ObjectName(string key)
    {
        var t = tables;
        if (t == null || !t.objectIndex.TryGetValue(key, out int i) || i >= currentNames.Length) return "";
        return currentNames[i];
    }

    /// <summary>
    /// How a key or button reads in the current language, by the bindings' spelling ("LeftControl" is "Left Ctrl",
    /// "Pad.South" "A button"); the spelling itself where no table names it ("F", "Tab").
    /// </summary>
    public static string KeyName(string source) => currentKeyNames.TryGetValue(source, out var n) ? n : source;

    /// <summary>
    /// The name of the object by the components it carries: the first name, in the table's order, whose component
    /// class the object has; "" when it has none.
    /// </summary>
    public static string ObjectName(GameObject go)
    {
        var types = nameTypes ??= NameTypes();
        for (int i = 0; i < types.Length; i++)
            if (go.GetComponent(types[i].type) != null) return currentNames[types[i].index];
        return "";
    }

    static (Type type, int index)[] NameTypes()
    {
        var t = tables;
        if (t == null || registry == null || currentNames.Length != t.objectKeys.Length) return [];
        var list = new List<(Type, int)>();
        for (int i = 0; i < t.objectKeys.Length; i++)
            if (registry.TryGet(t.objectKeys[i], out var type)) list.Add((type, i));
        return list.ToArray();
    }
}
