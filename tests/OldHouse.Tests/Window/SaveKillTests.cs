/*
 * Kills the game while a scenario saves over and over, then checks that the record on disk is
 * still complete JSON. Three rounds share one folder and script, so later rounds start with the
 * record the killed run before them left. Each round waits for the record to exist, lets a varying
 * delay pass, kills the process and parses the file.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The saved record survives the program being killed in the middle of saving.</summary>
public sealed class SaveKillTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("oldhouse-kill-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Kill_9_during_a_save_loop_leaves_a_whole_record()
    {
        var scenario = Path.Combine(dir, "saves.txt");
        // 9990 passes of two lines make 19980, and Level alternates between 1 and 2.
        var lines = new List<string>();
        // Within the scenario limit of 20000 lines: some ten seconds of saving.
        for (int i = 0; i < 9990; i++) lines.AddRange([$"set Level {1 + i % 2}", "call SaveLoadG.SaveData"]);
        File.WriteAllLines(scenario, lines);
        var record = Path.Combine(dir, "save.txt");
        // The fixed seed repeats the same delays on each test run, from 100 to 499 ms after the
        // wait.
        var random = new Random(7);
        for (int round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { DesktopProcess.DesktopDll, "--headless", "--scene", "sandbox", "--scenario", scenario, "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            // Both pipes are drained, or a full one would block the child and stop its saving.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var wrote = Stopwatch.StartNew();
            while (!File.Exists(record) && wrote.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) Thread.Sleep(10);
            Thread.Sleep(100 + random.Next(400));
            Assert.False(p.HasExited, "the save loop ended before it could be killed");
            p.Kill();   // SIGKILL on Unix: no handler runs
            // Kill only requests the end; the record is read once the process is gone.
            p.WaitForExit();

            // Parse throws on a cut-off or empty file, so a torn save fails here.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(record));
            Assert.Equal(["Sensitivity", "Level", "Achievement1", "Achievement2", "Achievement3", "Achievement4"],
                doc.RootElement.EnumerateObject().Select(m => m.Name));
            Assert.InRange(doc.RootElement.GetProperty("Level").GetInt32(), 1, 2);
        }
    }
}
