using System.Text.Json;

namespace OldHouse.Desktop.Fonts;

/// <summary>
/// One language the game offers and the text its font coverage is judged on: a real line of the game plus a few letters
/// that mark the language (Turkish dotless i, German quotes, kana).
/// </summary>
/// <param name="Code">fontconfig language tag, e.g. "ja".</param>
/// <param name="Packages">Debian packages that would fix a missing font, named in the message to the player.</param>
public sealed record LanguageSample(string Code, string Name, string Text, string Letters, string Packages)
{
    public string Coverage => Text + " " + Letters;

    public const string FileName = "text/language-samples.json";

    /// <summary>Reads content/text/language-samples.json. A missing or malformed file gives an empty list and the reason.</summary>
    public static IReadOnlyList<LanguageSample> Load(string? contentRoot, out string? error)
    {
        error = null;
        if (contentRoot == null) { error = "content folder not found, so no language samples"; return []; }
        var path = Path.Combine(contentRoot, FileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<LanguageSample>();
            foreach (var e in doc.RootElement.GetProperty("languages").EnumerateArray())
                list.Add(new LanguageSample(Str(e, "code"), Str(e, "name"), Str(e, "text"), Str(e, "letters"), Str(e, "packages")));
            return list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException
                                       or KeyNotFoundException or InvalidOperationException)
        {
            error = $"{FileName}: {ex.Message}";
            return [];
        }
    }

    static string Str(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new InvalidOperationException($"'{name}' is null");
}
