using System.Text.Json;

namespace OldHouse.Game;

/// <summary>
/// The six language tables as read from content/text/&lt;Language&gt;.json: the texts of every key and the names of the
/// objects the crosshair can rest on, with every mistake found in them. English is the base that the others overwrite;
/// a key a translation leaves out on purpose is listed under "untranslated".
/// </summary>
public sealed class TextTables
{
    public static readonly string[] Languages = ["English", "Russian", "German", "Turkish", "Spanish", "Japanese"];

    public delegate string? FileReader(string path, out string? error);

    public static string FileOf(string language) => "text/" + language + ".json";

    /// <summary>English text by key index; the key's own name where English itself could not be read.</summary>
    internal readonly string[] english = new string[VariblesGlobalText.Keys.Length];
    /// <summary>Per language (index as in <see cref="Languages"/>, 0 unused), the text by key index; null keeps English.</summary>
    internal readonly string?[][] texts = new string?[Languages.Length][];
    /// <summary>Object-name keys as English defines them, and their English names.</summary>
    internal readonly string[] objectKeys;
    internal readonly string[] englishNames;
    internal readonly Dictionary<string, int> objectIndex = new(StringComparer.Ordinal);
    internal readonly string?[][] names = new string?[Languages.Length][];
    /// <summary>Per language, how keys and buttons read, by the bindings' spelling; one missing reads as in English.</summary>
    internal readonly Dictionary<string, string>[] keyNames = new Dictionary<string, string>[Languages.Length];

    readonly List<(string file, string message)> problems = new();

    /// <summary>Everything wrong with the tables, each line naming the file, the language and the key.</summary>
    public IEnumerable<string> Problems => problems.Select(p => $"content/{p.file}: {p.message}");

    TextTables(FileReader read)
    {
        var docs = new JsonElement?[Languages.Length];
        for (int l = 0; l < Languages.Length; l++) docs[l] = Open(read, Languages[l]);

        // English first: it decides the object names the others translate.
        var englishNameList = new List<(string key, string name)>();
        if (docs[0] is { } en && en.TryGetProperty("objectNames", out var on) && on.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in on.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { Add(0, $"English: the object name {p.Name} is not a string"); continue; }
                if (!objectIndex.TryAdd(p.Name, englishNameList.Count)) { Add(0, $"English: the object name {p.Name} is given twice"); continue; }
                englishNameList.Add((p.Name, p.Value.GetString()!));
            }
        }
        else if (docs[0] != null) Add(0, "English: no \"objectNames\" object");
        objectKeys = englishNameList.Select(n => n.key).ToArray();
        englishNames = englishNameList.Select(n => n.name).ToArray();

        for (int l = 0; l < Languages.Length; l++)
        {
            var t = texts[l] = new string?[VariblesGlobalText.Keys.Length];
            names[l] = new string?[objectKeys.Length];
            keyNames[l] = new Dictionary<string, string>(StringComparer.Ordinal);
            if (docs[l] is { } root)
            {
                Read(l, root, t);
                ReadKeyNames(l, root);
            }
        }
        for (int k = 0; k < english.Length; k++) english[k] = texts[0][k] ?? VariblesGlobalText.Keys[k];
    }

    /// <summary>Reads the six tables. Never throws: whatever is wrong ends up in <see cref="Problems"/>.</summary>
    public static TextTables Load(FileReader read) => new(read);

    /// <summary>The tables of the game's content folder.</summary>
    public static TextTables Load(string contentRoot) =>
        new((string path, out string? error) => OldHouse.Platform.ContentFiles.ReadText(contentRoot, path, out error));

    /// <summary>Index into <see cref="Languages"/>; -1 for a language the game has no table for.</summary>
    public static int LanguageIndex(string language)
    {
        for (int i = 0; i < Languages.Length; i++)
            if (string.Equals(Languages[i], language, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>One log line per faulty file: the game goes on with English where a table fails it.</summary>
    public void LogProblems()
    {
        foreach (var g in problems.GroupBy(p => p.file))
            OldHouse.Platform.Log.Once(OldHouse.Platform.LogLevel.Warning, "text-table:" + g.Key + string.Join("", g.Select(p => p.message)),
                $"content/{g.Key}: {string.Join("; ", g.Select(p => p.message))}");
    }

    /// <summary>Every text and object name of every table: the characters the fonts must hold.</summary>
    public IEnumerable<string> AllStrings()
    {
        foreach (var t in texts) foreach (var s in t) if (s != null) yield return s;
        foreach (var n in names) foreach (var s in n) if (s != null) yield return s;
        foreach (var s in englishNames) yield return s;
        foreach (var k in keyNames) foreach (var s in k.Values) yield return s;
    }

    void Add(int language, string message) => problems.Add((FileOf(Languages[language]), message));

    JsonElement? Open(FileReader read, string language)
    {
        int l = LanguageIndex(language);
        var json = read(FileOf(language), out var error);
        if (json == null) { Add(l, $"{language}: cannot read the table ({error}); {Fallback(l)}"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) { Add(l, $"{language}: the table is not a JSON object; {Fallback(l)}"); return null; }
            if (!root.TryGetProperty("language", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() != language)
                Add(l, $"{language}: \"language\" must be \"{language}\"");
            return root;
        }
        catch (JsonException ex) { Add(l, $"{language}: not valid JSON ({ex.Message}); {Fallback(l)}"); return null; }
    }

    static string Fallback(int language) => language == 0 ? "texts show their key names" : "the game shows English instead";

    void ReadKeyNames(int l, JsonElement root)
    {
        string language = Languages[l];
        if (!root.TryGetProperty("keyNames", out var kn)) return;
        if (kn.ValueKind != JsonValueKind.Object) { Add(l, $"{language}: \"keyNames\" must be an object"); return; }
        foreach (var p in kn.EnumerateObject())
        {
            if (!OldHouse.Platform.KeyBindings.IsSource(p.Name)) Add(l, $"{language}: the key name {p.Name} is not a key, mouse or pad button of the bindings");
            else if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Trim().Length == 0) Add(l, $"{language}: the key name {p.Name} is not a text");
            else if (!keyNames[l].TryAdd(p.Name, p.Value.GetString()!)) Add(l, $"{language}: the key name {p.Name} is given twice");
        }
    }

    void Read(int l, JsonElement root, string?[] t)
    {
        string language = Languages[l];
        var gaps = new HashSet<int>();
        if (root.TryGetProperty("untranslated", out var un))
        {
            if (l == 0) Add(l, "English: the base table cannot leave keys untranslated");
            else if (un.ValueKind != JsonValueKind.Array) Add(l, $"{language}: \"untranslated\" must be a list of keys");
            else
                foreach (var e in un.EnumerateArray())
                {
                    int k = e.ValueKind == JsonValueKind.String ? VariblesGlobalText.IndexOf(e.GetString()!) : -1;
                    if (k < 0) Add(l, $"{language}: \"untranslated\" lists {e}, which is not a text key");
                    else gaps.Add(k);
                }
        }

        if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            Add(l, $"{language}: no \"texts\" object; {Fallback(l)}");
        else
            foreach (var p in texts.EnumerateObject())
            {
                int k = VariblesGlobalText.IndexOf(p.Name);
                if (k < 0) Add(l, $"{language}: {p.Name} is not a text key");
                else if (p.Value.ValueKind != JsonValueKind.String) { Add(l, $"{language}: the text of {p.Name} is not a string"); gaps.Add(k); }
                else if (gaps.Contains(k)) Add(l, $"{language}: {p.Name} has a text but is listed as untranslated");
                else t[k] = p.Value.GetString();
            }
        for (int k = 0; k < t.Length; k++)
            if (t[k] == null && !gaps.Contains(k))
                Add(l, $"{language}: the key {VariblesGlobalText.Keys[k]} is missing" + (l == 0 ? "" : " (translate it, or list it under \"untranslated\" to keep English)"));

        if (l == 0) { for (int i = 0; i < englishNames.Length; i++) names[0][i] = englishNames[i]; return; }
        if (!root.TryGetProperty("objectNames", out var on) || on.ValueKind != JsonValueKind.Object)
        {
            Add(l, $"{language}: no \"objectNames\" object");
            return;
        }
        foreach (var p in on.EnumerateObject())
        {
            if (!objectIndex.TryGetValue(p.Name, out int i)) Add(l, $"{language}: the object name {p.Name} is not in the English table");
            else if (p.Value.ValueKind != JsonValueKind.String) Add(l, $"{language}: the object name {p.Name} is not a string");
            else names[l][i] = p.Value.GetString();
        }
        for (int i = 0; i < objectKeys.Length; i++)
            if (names[l][i] == null) Add(l, $"{language}: the object name {objectKeys[i]} is missing");
    }
}
