using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

public class ConsoleTests
{
    const string Scene = """{ "name": "c", "objects": [ { "name": "here" }, { "name": "hidden", "active": false } ] }""";

    [Fact]
    public void A_scenario_passes_until_an_expect_fails_and_names_the_line()
    {
        using var c = new ContentFixture().Scene("c", Scene);
        using var t = new TestHost(contentRoot: c.root);
        var failure = t.host.console.RunScenario(new[]
        {
            "scene c",
            "set Ammo 3",
            "expect Ammo 3",
            "set SelectObject Axe",
            "expect SelectObject Axe",
            "expectobj here active",
            "expectobj hidden inactive",
            "expectobj nowhere absent",
            "wait 1.5",
            "expect Ammo 4",
            "expect Ammo 3",
        }, "tour.txt");
        Assert.Equal("tour.txt:10: expect Ammo 4: expected Ammo = 4, got 3", failure);
        Assert.Equal(3, VariblesGlobal.Ammo);
        Assert.InRange(t.host.timeNow, 1.49f, 1.6f);
    }

    [Theory]
    [InlineData("set NoSuchField 1", "no field 'NoSuchField'")]
    [InlineData("set Ammo lots", "")]
    [InlineData("expectobj here gone", "expected here gone, it is absent")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("wait", "'wait' needs 1 argument(s)")]
    public void Bad_commands_fail_with_a_message_and_never_throw(string line, string message)
    {
        using var t = new TestHost();
        var r = t.host.console.Execute(line);
        Assert.False(r.ok);
        Assert.Contains(message, r.message);
    }
}
