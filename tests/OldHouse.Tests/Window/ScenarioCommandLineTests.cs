/*
 * Starts the game as a separate process and judges it by its exit code and output alone. One test
 * hands it a named pipe as the scenario, one compares the verbose echo of a short script, and one
 * looks for the option names in the help text.
 */
using System.Diagnostics;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The program's side of scenarios: what it refuses to read, -v, and --help.</summary>
public sealed class ScenarioCommandLineTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("oldhouse-cli-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_scenario_that_is_a_fifo_is_refused_at_once_instead_of_hanging_the_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = Path.Combine(dir, "pipe.txt");
        // Nothing ever writes to this pipe, so a plain open for reading would block; the game has
        // to check the file's type first.
        using (var mk = Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        var r = DesktopProcess.Run(["--headless", "--scene", "sandbox", "--scenario", fifo, "--data-dir", dir], display: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot read the scenario", r.Stderr);
        Assert.Contains("not a regular file", r.Stderr);
    }

    [Fact]
    public void Verbose_echoes_each_command_with_its_answer()
    {
        var file = Path.Combine(dir, "s.txt");
        File.WriteAllLines(file, ["# comment", "set Ammo 2", "expect Ammo 2", "expectnoerrors"]);
        var r = DesktopProcess.Run(["--headless", "--scene", "sandbox", "--scenario", file, "-v", "--data-dir", dir], display: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The echo starts at the first command: each is shown after "> " with its answer on the
        // next line. Line endings are normalised so that the match also holds on Windows.
        Assert.Contains("> set Ammo 2\nAmmo = 2\n> expect Ammo 2\nAmmo = 2\n> expectnoerrors\nno errors since the scene loaded", r.Stdout.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = DesktopProcess.Run(["--help"], display: false);
        Assert.Equal(0, r.ExitCode);
        // A new option has to be added here by hand to be covered.
        foreach (var option in new[] { "--scene", "--lang", "--windowed", "--fullscreen", "--scenario", "--headless", "--screenshot", "--frames",
                     "--size", "--data-dir", "--seed", "--verbose", "--check-fonts", "--help" })
            Assert.Contains(option, r.Stdout);
    }
}
