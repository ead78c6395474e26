/*
 * Runs the game headless twice against a local document server and checks which address it asked
 * for. The first run has only the settings record to go by, the second also gets an address on the
 * command line. Both share one data folder, so the record left by the first run is what the second
 * one has to override.
 */
using OldHouse.Game;
using OldHouse.Tests.Game;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The game's own process: the settings record names the documents, the command line wins for the run.</summary>
public sealed class RemoteSettingsProcessTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "oldhouse-remote-" + Guid.NewGuid().ToString("N"));
    readonly DocumentServer server = new();

    public RemoteSettingsProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_record_s_addresses_are_used_and_the_command_line_overrides_them_without_writing_them()
    {
        // Both paths serve the same content, so only the requested path tells the two sources
        // apart.
        server.Serve("record.json", AdManagerTests.AllFour);
        server.Serve("option.json", AdManagerTests.AllFour);
        var record = Path.Combine(dir, GameSettings.Record);
        File.WriteAllText(record, $$"""{ "ads-url": "{{server.root}}record.json" }""");
        var scenario = Path.Combine(dir, "banner.txt");
        File.WriteAllLines(scenario, ["waitobj AdBanner active 20", "expectnoerrors"]);

        var r = DesktopProcess.Run(["--headless", "--scenario", scenario, "--data-dir", dir], display: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        // A first launch opens "Policy", whose manager asks for the identifiers.
        Assert.Equal(new[] { "record.json" }, server.paths);

        // Without this the first run's request would still be listed and the next comparison would
        // fail.
        server.paths.Clear();
        r = DesktopProcess.Run(["--headless", "--scenario", scenario, "--data-dir", dir, "--ads-url", server.root + "option.json"], display: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(new[] { "option.json" }, server.paths);
        // The override held for that run only: the file still names the first address.
        Assert.Contains("record.json", File.ReadAllText(record));
    }
}
