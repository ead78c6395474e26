using System.Numerics;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Navigation;

/// <summary>Walks the player from the joystick as the game's movement will: 4 m/s in its own frame.</summary>
public sealed class JoystickWalker : Behaviour
{
    protected override void FixedUpdate()
    {
        var a = Input.moveAxis;
        var move = (transform.right * a.X + transform.forward * a.Y) * 4f * Time.fixedDeltaTime;
        GetComponent<CharacterController>()!.Move(move);
    }
}

public class WalkCommandTests
{
    public enum Target { MarkerOnTheFloor, InsideACrate, InsideAClosedRoom }

    static GameObject Player(bool canWalk)
    {
        var p = new GameObject("player") { tag = "Player" };
        var cc = p.AddComponent<CharacterController>();
        cc.height = 1.8f; cc.center = new Vector3(0, 0.9f, 0);
        p.transform.position = new Vector3(-5, 0, -5);
        // Facing somewhere odd, so the stick has to be turned into the player's frame.
        p.transform.rotation = Yaw(130);
        if (canWalk) p.AddComponent<JoystickWalker>();
        return p;
    }

    [Theory]
    [InlineData(Target.MarkerOnTheFloor, 1.2f)]
    [InlineData(Target.InsideACrate, 1.2f)]
    [InlineData(Target.InsideAClosedRoom, 2.9f)]
    public void WalkTakesThePlayerRoundAWallToTheTarget(Target kind, float within)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 16);
        var wall = Box("wall", new Vector3(0, 1.25f, -1), new Vector3(0.2f, 2.5f, 12));
        Vector3 at = new(5, 0.5f, -4);
        if (kind == Target.InsideACrate) Box("crate", at, Vector3.One);
        else if (kind == Target.InsideAClosedRoom) ClosedRoom(3.5f, -5.5f, 6.5f, -2.5f);
        var target = new GameObject("crate");
        target.transform.position = at;
        var player = Player(canWalk: true);
        t.host.navigation.Build();

        t.host.console.LoadScript(["walk crate"], "walk");
        bool crossed = false;
        for (int i = 0; i < 60 * 60 && t.host.console.scriptRunning && t.host.console.failure == null; i++)
        {
            // As the window's input poll does before every frame: an idle device must not erase the bot's stick.
            t.host.input.moveAxis = Vector2.Zero;
            t.host.Step(1f / 60f);
            crossed |= FootprintDistance(wall, player.transform.position) < 0.1f;
        }

        Assert.Null(t.host.console.failure);
        Assert.False(t.host.console.scriptRunning);
        Assert.False(crossed, "walked through the wall");
        Assert.True(Flat(player.transform.position, at) <= within, $"stopped at {player.transform.position}");
        Assert.Equal(Vector2.Zero, t.host.input.scriptedMove);
    }

    [Theory]
    // A player who cannot move is stuck long before the walk's generous time is up.
    [InlineData(false, "walk crate", "stuck:2: walk crate: walk crate: stuck at", 5.9f, 7f)]
    // A time limit that is too short ends the walk on time, where the player stands.
    [InlineData(true, "walk crate 1.5", "stuck:2: walk crate 1.5: walk crate: not reached within 1.5 s", 1.4f, 1.7f)]
    public void A_walk_that_fails_frames_later_names_its_line_and_lets_go_of_the_stick(bool canWalk, string walk, string failurePrefix, float after, float before)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 16, 16);
        var target = new GameObject("crate");
        target.transform.position = new Vector3(5, 0, 5);
        Player(canWalk);
        t.host.navigation.Build();

        var failure = t.host.console.RunScenario(["# a comment", walk, "wait 1"], "stuck", maxSeconds: 60);

        Assert.NotNull(failure);
        Assert.StartsWith(failurePrefix, failure);
        Assert.InRange(t.host.timeNow, after, before);
        Assert.Equal(Vector2.Zero, t.host.input.scriptedMove);
    }

    [Fact]
    public void WalkWithoutAGridSaysSo()
    {
        using var t = new TestHost();
        Player(canWalk: true);
        new GameObject("crate");

        var r = t.host.console.Execute("walk crate");

        Assert.False(r.ok);
        Assert.Contains("navigation grid", r.message);
    }
}
