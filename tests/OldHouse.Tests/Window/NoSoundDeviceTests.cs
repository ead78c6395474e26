using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>Without a sound card the game says so once and plays on silent: no lines of ALSA's or raylib's own.</summary>
public sealed class NoSoundDeviceTests() : TempFolderTest("nosound")
{
    static bool NoSoundCard =>
        !File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards");

    [WindowFact]
    public void A_missing_device_gives_one_log_line_and_the_sounds_play_on_silent()
    {
        // Taking the axe plays a sound resource; the run fails on any error it raised.
        var script = Path.Combine(dir, "take.txt");
        File.WriteAllLines(script, ["mode 0", "scene game", "goto gm_axe", "tap gm_axe", "expect SelectObject Axe", "wait 1", "expectnoerrors", "quit"]);
        var r = DesktopProcess.Run(["--scenario", script, "--size", "320x200", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = (r.Stdout + "\n" + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib") || l.Contains("AUDIO:"));
        int said = lines.Count(l => l.Contains("no sound device"));
        if (NoSoundCard) Assert.True(said == 1, r.ToString());
        else Assert.True(said <= 1, r.ToString());
        Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]") && !l.Contains("no sound device") || l.StartsWith("[Error]"));
    }
}
