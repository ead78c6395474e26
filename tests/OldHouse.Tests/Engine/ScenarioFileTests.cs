/*
 * Checks that ScenarioFile.Read refuses input that is not a small text file, promptly and with a
 * reason, and that it splits a good file into lines. Make builds one bad input per Bad value under
 * a temporary folder, or names a device. The theory reads it on a pool thread under a time limit,
 * and Dispose removes the folder after each case.
 */
using System.Diagnostics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

public sealed class ScenarioFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("oldhouse-scenario-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public enum Bad { Fifo, DevZero, LinkToDevZero, Folder, Missing, TooLarge, TooManyLines, LineTooLong, NotText }

    string Make(Bad kind)
    {
        var p = Path.Combine(dir, kind.ToString());
        switch (kind)
        {
            case Bad.Fifo:
                using (var mk = Process.Start("mkfifo", [p])) mk.WaitForExit();
                Assert.True(File.Exists(p), "mkfifo made nothing");
                break;
            case Bad.DevZero: return "/dev/zero";
            case Bad.LinkToDevZero: File.CreateSymbolicLink(p, "/dev/zero"); break;
            case Bad.Folder: Directory.CreateDirectory(p); break;
            case Bad.Missing: break;
            // Each repeat is 9 bytes, so 1024 KiB takes 116509 of them: 1048581 bytes, five over
            // the limit. That is also far past 20000 lines, so the size must be what gets
            // reported.
            case Bad.TooLarge: File.WriteAllText(p, string.Concat(Enumerable.Repeat("wait 0.1\n", ScenarioFile.MaxBytes / 9 + 1))); break;
            case Bad.TooManyLines: File.WriteAllText(p, new string('\n', ScenarioFile.MaxLines + 1)); break;
            case Bad.LineTooLong: File.WriteAllText(p, "wait 1\nset SelectObject " + new string('x', GameConsole.MaxLine) + "\n"); break;
            case Bad.NotText: File.WriteAllBytes(p, [0x77, 0x61, 0xff, 0xfe, 0x0a]); break;
        }
        return p;
    }

    [Theory]
    [InlineData(Bad.Fifo, "not a regular file")]
    [InlineData(Bad.DevZero, "not a regular file")]
    [InlineData(Bad.LinkToDevZero, "not a regular file")]
    [InlineData(Bad.Folder, "it is a folder")]
    [InlineData(Bad.Missing, "no such file")]
    [InlineData(Bad.TooLarge, "larger than 1024 KiB")]
    [InlineData(Bad.TooManyLines, "more than 20000 lines")]
    [InlineData(Bad.LineTooLong, "line 2 is longer than 4096 characters")]
    [InlineData(Bad.NotText, "not UTF-8 text")]
    public async Task What_is_not_a_small_text_file_is_refused_at_once_with_the_reason(Bad kind, string reason)
    {
        if (OperatingSystem.IsWindows() && kind is Bad.Fifo or Bad.DevZero or Bad.LinkToDevZero) return;
        var path = Make(kind);
        // A FIFO blocks its opener: run the read aside so a regression fails here instead of hanging the run.
        var read = Task.Run(() => ScenarioFile.Read(path));
        bool back = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read;
        if (!back && kind == Bad.Fifo) using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } // lets the blocked reader go
        Assert.True(back, $"reading {kind} did not come back");
        // WhenAny does not rethrow, so the failure is taken from the task. IsType wants exactly
        // IOException; a subclass such as FileNotFoundException would fail.
        var ex = Assert.IsType<IOException>(read.Exception?.InnerException);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_scenario_reads_as_its_lines_without_the_byte_order_mark()
    {
        var p = Path.Combine(dir, "ok.txt");
        // The encoding writes its own mark ahead of the one in the string, so the file starts with
        // two and neither may reach the first line.
        File.WriteAllText(p, "\uFEFFscene game\r\nwait 1\n", new System.Text.UTF8Encoding(true));
        Assert.Equal(["scene game", "wait 1", ""], ScenarioFile.Read(p));
    }
}
