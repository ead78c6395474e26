using System.Numerics;
using OldHouse.Platform;
using Xunit;
using Xunit.Abstractions;

namespace OldHouse.Tests.Engine;

/// <summary>
/// Thousands of random walks, teleports, taps and waits, seeded: a command may fail cleanly (a target
/// out of reach, a walk that is stuck), but nothing may throw, no component may raise an exception,
/// the player never leaves the world of numbers, and the run ends with expectnoerrors.
/// </summary>
public sealed class RandomWalkTests(ITestOutputHelper log)
{
    const int Commands = 3000;

    [Theory]
    [InlineData("game", 1)]
    [InlineData("game", 2)]
    [InlineData("game", 3)]
    [InlineData("sandbox", 1)]
    [InlineData("sandbox", 2)]
    [InlineData("sandbox", 3)]
    public void Random_commands_never_break_the_game(string scene, int seed)
    {
        using var t = new TestHost(scene, seed: seed, frame: 0.05f);
        var console = t.host.console;
        var late = new List<string>();
        console.Notice = late.Add;
        var rng = new System.Random(seed);

        // What a player can walk to, teleport to or tap: the scene's objects as it loaded, the controls included.
        var names = t.host.objects.Where(o => o.name.Length > 0 && !o.name.Contains(' ') || o.name == "Fixed Joystick")
            .Select(o => o.name.Contains(' ') ? $"\"{o.name}\"" : o.name).Distinct().ToArray();
        Assert.True(names.Length > 20, $"only {names.Length} objects in {scene}");

        var history = new Queue<string>();
        int failed = 0;
        for (int i = 0; i < Commands; i++)
        {
            var line = Next(rng, names);
            history.Enqueue(line);
            if (history.Count > 12) history.Dequeue();
            late.Clear();
            var r = console.Execute(line);
            // A walk runs on across frames; its failure, if any, comes as a late notice.
            for (int frames = 0; console.scriptRunning; frames++)
            {
                Assert.True(frames < 20 * 60, $"'{line}' never ended");
                t.host.Step(0.05f);
            }
            if (!r.ok || late.Count > 0) failed++;
            var said = r.message + " " + string.Join(" ", late);
            // Clean failures are sentences; a fault of the engine shows as an exception's name.
            Assert.False(said.Contains("Exception", StringComparison.Ordinal), $"seed {seed}, command {i}: {line}: {said}\nbefore: {string.Join(" | ", history)}");
            var player = GameObject.FindWithTag("Player");
            Assert.True(player != null, $"the player is gone after '{line}'");
            var p = player!.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the player is at {p} after '{line}'");
        }
        var end = console.Execute("expectnoerrors");
        Assert.True(end.ok, end.message);
        Assert.Equal(Vector2.Zero, t.host.input.scriptedMove);
        log.WriteLine($"{scene} seed {seed}: {Commands} commands, {failed} failed cleanly, {t.host.timeNow:0} s of game time");
    }

    static string Next(System.Random rng, string[] names)
    {
        string Any() => names[rng.Next(names.Length)];
        string Off() => FormattableString.Invariant($"{rng.NextDouble() * 3 - 1.5:0.##}");
        return rng.Next(4) switch
        {
            0 => $"walk {Any()} {FormattableString.Invariant($"{0.3 + rng.NextDouble():0.#}")}",
            1 => rng.Next(3) == 0 ? $"goto {Any()} {Off()} {Off()} {Off()}" : $"goto {Any()}",
            2 => $"tap {Any()}",
            _ => FormattableString.Invariant($"wait {rng.NextDouble() * 0.2:0.##}"),
        };
    }
}
