using System.Diagnostics;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>Runs the desktop program as a child process: directly, or inside xvfb-run when there is no display.</summary>
public static class DesktopRun
{
    public readonly record struct Result(int exitCode, string stdout, string stderr);

    static readonly string Configuration = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "OldHouse.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("OldHouse.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string ProgramPath
    {
        get
        {
            var p = Path.Combine(RepoRoot, "src", "Desktop", "bin", Configuration, "net10.0", "OldHouse.dll");
            if (!File.Exists(p)) throw new FileNotFoundException("the desktop program is not built", p);
            return p;
        }
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    static string? XvfbRun => File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? NoDisplayReason =>
        HasDisplay || (XvfbRun != null && File.Exists("/usr/bin/Xvfb")) ? null : "no display and no Xvfb (install xvfb)";

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("OLDHOUSE_REQUIRE_DISPLAY") == "1";

    /// <summary>Runs without a window (headless runs, usage errors).</summary>
    public static Result Headless(params string[] args) => Start("dotnet", [ProgramPath, .. args]);

    /// <summary>Runs with a window, under Xvfb when no display is set.</summary>
    public static Result Windowed(params string[] args)
    {
        if (NoDisplayReason is { } why) throw new InvalidOperationException("window test cannot run: " + why);
        if (HasDisplay) return Start("dotnet", [ProgramPath, .. args]);
        return Start(XvfbRun!, ["-a", "-s", "-screen 0 1920x1080x24", "dotnet", ProgramPath, .. args]);
    }

    static Result Start(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["OLDHOUSE_CONTENT"] = Path.Combine(RepoRoot, "content");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in 120 s");
        }
        return new Result(p.ExitCode, output, err.Result);
    }
}

/// <summary>
/// A test that needs a display (a real one or Xvfb). Skipped with the reason when there is none,
/// unless OLDHOUSE_REQUIRE_DISPLAY=1 (CI), where it runs and fails.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopRun.NoDisplayReason is { } why && !DesktopRun.DisplayRequired) Skip = why;
    }
}
