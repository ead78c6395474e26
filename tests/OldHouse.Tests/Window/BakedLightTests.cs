using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>The house's baked light follows a lamp switched in play: the chunks it reaches are baked again.</summary>
public sealed class BakedLightTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("oldhouse-bake-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static double MeanLuma(string path)
    {
        var png = PngImage.Read(path);
        double sum = 0;
        // The tiles and the table under the lamp, clear of the HUD.
        int y0 = png.Height * 3 / 5, y1 = png.Height * 19 / 20, x0 = png.Width * 3 / 10, x1 = png.Width * 7 / 10;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = png[x, y];
                sum += r * 0.299 + g * 0.587 + b * 0.114;
            }
        return sum / ((y1 - y0) * (x1 - x0));
    }

    [WindowFact]
    public void Turning_a_lamp_up_lights_the_room_and_back_down_restores_it()
    {
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var scenario = Path.Combine(dir, "lamp.txt");
        File.WriteAllLines(scenario,
        [
            // Granny works in this kitchen: sent out, so only the lamp changes the picture.
            "mode 0", "scene game", "active GrandMA false", "wait 0.2", "goto -94.2 0.92 -92.6", "look -136 10", "wait 0.6",
            "screenshot " + Shot("on"),
            "setfield bulbKitchen Light.intensity 30", "wait 1.5",
            "screenshot " + Shot("bright"),
            "setfield bulbKitchen Light.intensity 3.15", "wait 1.5",
            "screenshot " + Shot("again"),
        ]);
        var r = DesktopProcess.Run(["--scenario", scenario, "--size", "640x360", "--data-dir", dir], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, r.ToString());
        double on = MeanLuma(Shot("on")), bright = MeanLuma(Shot("bright")), again = MeanLuma(Shot("again"));
        Assert.True(bright > on * 1.3, $"the room did not light up: {on:0.0} as built, {bright:0.0} with the lamp turned up");
        Assert.InRange(again, on * 0.97, on * 1.03);
    }

    // The frame-time trace: seconds, ms, step, draw, present, collections, bytes, draw calls, triangles, notes.
    static (int calls, string notes)[] Trace(string path) =>
        File.ReadAllLines(path).Select(l => l.Split(' ')).Select(f => (int.Parse(f[7]), f[9])).ToArray();

    static int Median(IEnumerable<int> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }

    [WindowFact]
    public void The_house_starts_batched_and_a_pulsing_lamp_is_not_rebaked_while_it_pulses()
    {
        var trace = Path.Combine(dir, "frames.txt");
        var r = DesktopProcess.Run(["--scene", "game", "--frames", "120", "--frame-times", trace, "--size", "640x360", "--data-dir", dir], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, r.ToString());
        var frames = Trace(trace);
        Assert.Equal(120, frames.Length);
        // Things that stand still when the scene starts are in their cells' batches from the first frames,
        // not drawn one by one until they have rested a second.
        int early = Median(frames[10..40].Select(f => f.calls)), late = Median(frames[100..].Select(f => f.calls));
        Assert.True(early <= late * 1.5, $"{early} draw calls a frame at the start against {late} once settled");
        // The corridor's lamp pulses over its first second: held as baked until it settles, not rebaked every frame.
        var uploads = frames[2..50].Count(f => f.notes.Contains("light-upload"));
        Assert.True(uploads == 0, $"{uploads} of the first frames uploaded rebaked light");
    }
}
