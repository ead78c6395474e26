using OldHouse.Tests.Window;
using Xunit;

namespace OldHouse.Tests.Text;

/// <summary>The game in a real window: a language the fonts can draw is shown, one they cannot is shown in English.</summary>
public sealed class LanguageFontTests : IDisposable
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    readonly string temp = Directory.CreateTempSubdirectory("oldhouse-langfonts-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [WindowTheory]
    [InlineData("system", "作業台")]
    [InlineData("dejavu", "Workbench")]   // no Japanese face: English, with a warning, never boxes
    public void Japanese_shows_only_where_the_fonts_have_its_letters(string fonts, string workbench)
    {
        var env = new Dictionary<string, string?>();
        if (fonts == "dejavu")
        {
            Assert.True(File.Exists(DejaVu), $"{DejaVu} is needed (Debian: fonts-dejavu-core)");
            var dir = Directory.CreateDirectory(Path.Combine(temp, "fonts")).FullName;
            File.Copy(DejaVu, Path.Combine(dir, "DejaVuSans.ttf"));
            var config = Path.Combine(temp, "fonts.conf");
            File.WriteAllText(config, $"""
                <?xml version="1.0"?>
                <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
                <fontconfig><dir>{dir}</dir><cachedir>{Path.Combine(temp, "cache")}</cachedir></fontconfig>
                """);
            env["FONTCONFIG_FILE"] = config;
            env["OLDHOUSE_FONT_DIRS"] = dir;
        }
        var scenario = Path.Combine(temp, "lang.txt");
        // Every language's texts and a message each: all their letters were in the first font load, so no switch
        // waits for a reload (a frame of '?' for the letters not loaded yet).
        var lines = new List<string> { "scene game", "wait 0.2", "lang Japanese", "wait 0.2", $"expecttext signWorkbench {workbench}" };
        foreach (var l in new[] { "Russian", "German", "Turkish", "Spanish", "Japanese" })
            lines.AddRange([$"lang {l}", "message Text33", "wait 0.1", "active infobox false", "message Text12", "wait 0.1", "active infobox false"]);
        lines.AddRange(["lang Russian", "wait 0.2", "expecttext signWorkbench Верстак", "expectnoerrors", "quit"]);
        File.WriteAllLines(scenario, lines);
        env["OLDHOUSE_LOG"] = "info";
        var run = DesktopProcess.Run(["--scenario", scenario], env, timeoutSeconds: 180);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(fonts == "dejavu", run.Stderr.Contains("Japanese cannot be shown"));
        Assert.True(run.Stderr.Split("fonts loaded for").Length == 2, run.ToString());
    }
}
