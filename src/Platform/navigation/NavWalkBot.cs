using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// The console's walking bot: takes the player to an object along a navigation path by pushing the walk
/// stick the way a person would, each frame towards the next corner in the player's own frame.
/// </summary>
internal sealed class NavWalkBot
{
    public const float ArriveDistance = 1.2f;
    const float CornerReach = 0.3f;
    const float EndReach = 0.35f;
    const float WalkSpeedForTimeout = 1.5f;
    const float SpareSeconds = 10f;
    const float OffPath = 1.0f;
    const float StuckSeconds = 2f;
    const float SameFloor = 1.0f;
    // No headway for this long, re-plans included, and the walk gives up with a "stuck" line.
    public const float StuckFailSeconds = 6f;
    const float Headway = 0.5f;

    readonly GameHost host;
    readonly GameObject player;
    readonly GameObject target;
    List<Vector3> corners = new(64), spare = new(64);
    int next;
    bool partial;
    float deadline, progressAt, bestLeft = float.MaxValue;
    Vector3 anchor;
    float anchorAt;

    NavWalkBot(GameHost host, GameObject player, GameObject target)
    {
        this.host = host;
        this.player = player;
        this.target = target;
    }

    /// <summary>Starts a walk; the console waits until it arrives or its time is up.</summary>
    public static string Start(GameHost host, GameObject target, float? timeLimit = null)
    {
        var player = host.console.Player() ?? throw new ConsoleError("no player (tag \"Player\")");
        if (!host.navigation.hasGrid) throw new ConsoleError("no navigation grid in this scene");
        var bot = new NavWalkBot(host, player, target);
        if (!bot.Plan()) throw new ConsoleError($"the player is not on the navigation grid (at {Fmt(player.transform.position)})");
        float length = 0;
        for (int i = 1; i < bot.corners.Count; i++) length += Vector3.Distance(bot.corners[i - 1], bot.corners[i]);
        float timeout = timeLimit ?? length / WalkSpeedForTimeout + SpareSeconds;
        bot.deadline = host.time.time + timeout;
        bot.progressAt = bot.anchorAt = host.time.time;
        bot.anchor = player.transform.position;
        bot.timeoutMessage = $"walk {target.name}: not reached within {timeout:0.0} s (path {length:0.0} m{(bot.partial ? ", to the nearest reachable point" : "")})";
        // The bot's own deadline comes first and says where the player stands; this one is the backstop.
        host.console.WaitFor(bot.Step, timeout + 1f, bot.timeoutMessage);
        return $"walking to {target.name}, {length:0.0} m{(bot.partial ? " (to the nearest reachable point)" : "")}";
    }

    string timeoutMessage = "";

    /// <summary>Plans from where the player stands; a failed plan keeps the path it had.</summary>
    bool Plan()
    {
        bool ok = host.navigation.CalculatePath(NavMeshAgent.FeetOf(player), target.transform.position, spare, out bool part) && spare.Count > 0;
        if (!ok) return false;
        (corners, spare) = (spare, corners);
        partial = part;
        next = 1;
        return true;
    }

    /// <summary>One frame of the walk: true once there. Runs after Update, so the stick it sets is read next frame.</summary>
    bool Step()
    {
        try { return Walk(); }
        catch { host.input.scriptedMove = Vector2.Zero; throw; }
    }

    bool Walk()
    {
        if (player == null || target == null) { host.input.scriptedMove = Vector2.Zero; throw new ConsoleError("walk: the player or the target is gone"); }
        var feet = NavMeshAgent.FeetOf(player);
        var goal = target.transform.position;
        // Arrived only on the floor the path ends on: passing under the goal one storey down is not there.
        bool sameFloor = MathF.Abs(corners[^1].Y - feet.Y) <= SameFloor;
        if (sameFloor && (Flat(goal - feet) <= ArriveDistance || partial && Flat(corners[^1] - feet) <= EndReach))
        {
            host.input.scriptedMove = Vector2.Zero;
            return true;
        }
        if (host.time.time >= deadline)
            throw new ConsoleError($"{timeoutMessage}; the player is at {Fmt(player.transform.position)}, {Flat(goal - feet):0.0} m away");
        var at = player.transform.position;
        if (Vector3.Distance(at, anchor) >= Headway) { anchor = at; anchorAt = host.time.time; }
        else if (host.time.time - anchorAt >= StuckFailSeconds)
            throw new ConsoleError($"walk {target.name}: stuck at {Fmt(at)} for {StuckFailSeconds:0} s, {Flat(goal - feet):0.0} m away");

        // Lost the way (pushed aside, or blocked and standing still): plan again from here.
        float left = Flat(corners[^1] - feet);
        if (left < bestLeft - 0.25f) { bestLeft = left; progressAt = host.time.time; }
        if (OffSegment(feet) > OffPath || host.time.time - progressAt > StuckSeconds)
        {
            progressAt = host.time.time;
            bestLeft = float.MaxValue;
            // Off the grid for a moment (a step's edge): keep the old path; no headway ends the walk.
            Plan();
        }

        while (next < corners.Count - 1 && Flat(corners[next] - feet) <= CornerReach) next++;
        var to = corners[Math.Min(next, corners.Count - 1)] - feet;
        to.Y = 0;
        if (to.LengthSquared() < 1e-8f) { host.input.scriptedMove = Vector2.Zero; return false; }
        var local = player.transform.InverseTransformDirection(Vector3.Normalize(to));
        var axis = new Vector2(local.X, local.Z);
        host.input.scriptedMove = axis.LengthSquared() > 1e-8f ? Vector2.Normalize(axis) : Vector2.Zero;
        return false;
    }

    float OffSegment(Vector3 p)
    {
        int k = Math.Min(next, corners.Count - 1);
        var a = corners[Math.Max(0, k - 1)];
        var b = corners[k];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / l2, 0, 1) : 0;
        return (ap - ab * t).Length();
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
