using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// The console's walking bot: takes the player to an object along a navigation path by pushing the walk
/// stick the way a person would, each frame towards the next corner in the player's own frame. A goal on
/// another floor that no stairs reach is walked to through the scene's <see cref="WalkLink"/>s (a ladder, a
/// hatch), used as a player uses them.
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
    // Blocked this near the object, the walk counts as there.
    const float NearEnough = 2.0f;
    // An enemy this near may be what blocks the way; the walk waits for it up to MaxAgentWait seconds in all.
    const float AgentNear = 2.0f;
    const float MaxAgentWait = 60f;
    // Blocked this long beside an enemy, the bot steps back and aside for GiveWaySeconds.
    const float GiveWayAfter = 1.5f;
    const float GiveWaySeconds = 1.2f;
    // No headway for this long, re-plans included, and the walk gives up with a "stuck" line.
    public const float StuckFailSeconds = 6f;
    const float Headway = 0.5f;
    // How hard a crossing steers back onto its link's line, per metre off it.
    const float LineSteer = 4f;
    const float PassageOpenSeconds = 1f;

    readonly GameHost host;
    readonly GameObject player;
    readonly GameObject target;
    // The links still to go through, in order; the walk heads for the first of them, then for the target.
    readonly List<WalkLink> route = new();
    bool crossing, strictTime;
    float crossDeadline, pushAt, agentWait, giveWayUntil = float.NegativeInfinity;
    Vector3 giveWay;
    int crossTo;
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
        float crossings = bot.PlanRoute();
        if (!bot.Plan()) throw new ConsoleError($"the player is not on the navigation grid (at {Fmt(player.transform.position)})");
        float length = bot.RouteLength();
        float timeout = timeLimit ?? length / WalkSpeedForTimeout + SpareSeconds + crossings;
        // A walk given its own time keeps to it, whoever is in the way.
        bot.strictTime = timeLimit != null;
        bot.deadline = host.time.time + timeout;
        bot.progressAt = bot.anchorAt = host.time.time;
        bot.anchor = player.transform.position;
        bot.timeoutMessage = $"walk {target.name}: not reached within {timeout:0.0} s (path {length:0.0} m{(bot.partial ? ", to the nearest reachable point" : "")})";
        // The bot's own deadline comes first and says where the player stands; this one is the backstop.
        host.console.WaitFor(bot.Step, timeout + 1f, bot.timeoutMessage);
        var via = bot.route.Count == 0 ? "" : " by " + string.Join(", ", bot.route.Select(l => l.gameObject.name));
        return $"walking to {target.name}, {length:0.0} m{via}{(bot.partial ? " (to the nearest reachable point)" : "")}";
    }

    Vector3 Goal => route.Count > 0 ? route[0].transform.position : target.transform.position;

    NavPathfinder finder => host.navigation.finder;

    int RegionAt(Vector3 p, float within)
    {
        int cell = finder.NearestCell(p, within, -1);
        return cell < 0 ? -1 : finder.grid.region[cell];
    }

    /// <summary>
    /// When the target's floor is not the player's, the fewest links that lead there (breadth first over the
    /// floors). Returns the seconds the links may take, for the walk's deadline.
    /// </summary>
    float PlanRoute()
    {
        route.Clear();
        int from = RegionAt(NavMeshAgent.FeetOf(player), 3f), to = RegionAt(target.transform.position, float.PositiveInfinity);
        if (from < 0 || to < 0 || from == to) return 0;
        var links = new List<(WalkLink link, int from, int to)>();
        foreach (var go in host.objects)
        {
            if (!go.activeInHierarchy) continue;
            var l = go.GetComponent<WalkLink>();
            var exit = l == null ? null : host.Find(l.To);
            if (l == null || exit == null) continue;
            int a = RegionAt(go.transform.position, 2f), b = RegionAt(exit.transform.position, 2f);
            if (a >= 0 && b >= 0 && a != b) links.Add((l, a, b));
        }
        var came = new Dictionary<int, int> { [from] = -1 };
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0 && !came.ContainsKey(to))
        {
            int r = queue.Dequeue();
            for (int i = 0; i < links.Count; i++)
                if (links[i].from == r && came.TryAdd(links[i].to, i)) queue.Enqueue(links[i].to);
        }
        // No way there: walk as near as this floor allows, as without links.
        if (!came.ContainsKey(to)) return 0;
        float seconds = 0;
        for (int r = to; came[r] >= 0; r = links[came[r]].from)
        {
            route.Insert(0, links[came[r]].link);
            seconds += links[came[r]].link.Seconds;
        }
        return seconds;
    }

    /// <summary>Metres of walking: this leg, and the legs between the links still ahead.</summary>
    float RouteLength()
    {
        float length = PathLength(corners);
        var legs = new List<Vector3>();
        for (int i = 0; i < route.Count; i++)
        {
            var exit = host.Find(route[i].To);
            if (exit == null) continue;
            var next = i + 1 < route.Count ? route[i + 1].transform.position : target.transform.position;
            if (host.navigation.CalculatePath(exit.transform.position, next, legs, out _)) length += PathLength(legs);
        }
        return length;
    }

    static float PathLength(List<Vector3> path)
    {
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    string timeoutMessage = "";

    /// <summary>Plans from where the player stands; a failed plan keeps the path it had.</summary>
    bool Plan()
    {
        bool ok = host.navigation.CalculatePath(NavMeshAgent.FeetOf(player), Goal, spare, out bool part) && spare.Count > 0;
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
        if (crossing) return Cross();
        var feet = NavMeshAgent.FeetOf(player);
        var goal = Goal;
        // Arrived only on the floor the path ends on: passing under the goal one storey down is not there.
        bool sameFloor = MathF.Abs(corners[^1].Y - feet.Y) <= SameFloor;
        // A link is entered from its own spot, facing its way; the target only needs to be within reach.
        float arrive = route.Count > 0 ? EndReach : ArriveDistance;
        if (sameFloor && (Flat(goal - feet) <= arrive || partial && Flat(corners[^1] - feet) <= EndReach))
        {
            host.input.scriptedMove = Vector2.Zero;
            if (route.Count == 0) return true;
            BeginCross();
            return false;
        }
        if (host.time.time >= deadline)
            throw new ConsoleError($"{timeoutMessage}; the player is at {Fmt(player.transform.position)}, {Flat(goal - feet):0.0} m away");
        var at = player.transform.position;
        if (host.time.time < giveWayUntil)
        {
            Push(giveWay);
            return false;
        }
        var agentNear = AgentInTheWay(at);
        if (agentNear != null && host.time.time - anchorAt >= GiveWayAfter)
        {
            // Face to face in a passage, neither passes: step back and aside, then plan again.
            var away = at - agentNear.transform.position;
            away.Y = 0;
            var side = new Vector3(-heading.Z, 0, heading.X);
            if (Vector3.Dot(side, away) < 0) side = -side;
            giveWay = (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -heading) + (side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.Zero);
            giveWayUntil = host.time.time + GiveWaySeconds;
            anchor = at;
            anchorAt = progressAt = host.time.time + GiveWaySeconds;
            bestLeft = float.MaxValue;
            Push(giveWay);
            return false;
        }
        if (agentNear != null && !strictTime)
        {
            // Someone stands in the doorway: wait for them to move on, as a player would, for a while.
            float waited = MathF.Min(host.time.deltaTime, Math.Max(0, MaxAgentWait - agentWait));
            agentWait += waited;
            deadline += waited;
            host.console.ExtendWait(waited);
            if (waited > 0) { anchorAt += waited; progressAt += waited; }
        }
        if (Vector3.Distance(at, anchor) >= Headway) { anchor = at; anchorAt = host.time.time; }
        else if (route.Count == 0 && sameFloor && Flat(goal - feet) <= NearEnough && host.time.time - anchorAt >= StuckSeconds)
        {
            // Furniture between the player and the object: beside it is as near as anyone gets.
            host.input.scriptedMove = Vector2.Zero;
            return true;
        }
        else if (host.time.time - anchorAt >= StuckFailSeconds)
            throw new ConsoleError($"walk {target.name}: stuck at {Fmt(at)} for {StuckFailSeconds:0} s, {Flat(goal - feet):0.0} m away{InTheWay(feet)}");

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
        heading = to;
        Push(to);
        return false;
    }

    Vector3 heading;

    /// <summary>What the player walks into, for the stuck message: the first thing a knee-high sweep meets.</summary>
    string InTheWay(Vector3 feet)
    {
        if (heading.LengthSquared() < 1e-8f) return "";
        var from = feet + new Vector3(0, 0.45f, 0);
        return Physics.SphereCast(from, 0.25f, Vector3.Normalize(heading), out var hit, 1f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? $", against {hit.collider.gameObject.name}" + (hit.collider.transform.parent is { } p ? $" of {p.gameObject.name}" : "")
            : "";
    }

    /// <summary>The nearest enemy within reach of getting in the way, if any.</summary>
    NavMeshAgent? AgentInTheWay(Vector3 at)
    {
        var agents = host.navigation.agents;
        NavMeshAgent? nearest = null;
        float best = AgentNear;
        for (int i = 0; i < agents.Count; i++)
        {
            if (!agents[i].isActiveAndEnabled) continue;
            float d = Flat(agents[i].transform.position - at);
            if (d <= best) { best = d; nearest = agents[i]; }
        }
        return nearest;
    }

    /// <summary>Pushes the stick towards a world direction.</summary>
    void Push(Vector3 dir)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) { host.input.scriptedMove = Vector2.Zero; return; }
        var local = player.transform.InverseTransformDirection(Vector3.Normalize(dir));
        var axis = new Vector2(local.X, local.Z);
        host.input.scriptedMove = axis.LengthSquared() > 1e-8f ? Vector2.Normalize(axis) : Vector2.Zero;
    }

    /// <summary>At a link: tap what it names (a shut hatch, the ladder), then walk on into it.</summary>
    void BeginCross()
    {
        var link = route[0];
        crossing = true;
        crossDeadline = host.time.time + link.Seconds;
        crossTo = RegionAt(host.Find(link.To)?.transform.position ?? link.transform.position, 2f);
        var tap = link.Tap.Length > 0 ? host.Find(link.Tap) : null;
        if (link.Tap.Length > 0 && tap == null) throw new ConsoleError($"walk {target.name}: the way {link.gameObject.name} has no '{link.Tap}' to tap");
        pushAt = host.time.time;
        var passage = tap?.GetComponent<IPassage>();
        if (tap == null || passage is { isOpen: true }) return;
        var tapped = host.console.Execute("tap " + link.Tap);
        if (!tapped.ok) throw new ConsoleError($"walk {target.name}: tapping {link.Tap}: {tapped.message}");
        // A hatch swings open first; walking onto it mid-swing would ride it up.
        if (passage != null) pushAt += PassageOpenSeconds;
    }

    /// <summary>One frame inside a link: on along its forward until the player stands on the floor it leads to.</summary>
    bool Cross()
    {
        var link = route[0];
        var feet = NavMeshAgent.FeetOf(player);
        var cc = player.GetComponent<CharacterController>();
        bool landed = (cc == null || cc.isGrounded) && RegionAt(feet, 0.5f) == crossTo;
        if (landed)
        {
            host.input.scriptedMove = Vector2.Zero;
            route.RemoveAt(0);
            crossing = false;
            anchor = player.transform.position;
            anchorAt = progressAt = host.time.time;
            bestLeft = float.MaxValue;
            if (!Plan()) throw new ConsoleError($"walk {target.name}: off the navigation grid after {link.gameObject.name}, at {Fmt(player.transform.position)}");
            return false;
        }
        if (host.time.time >= crossDeadline)
            throw new ConsoleError($"walk {target.name}: not through {link.gameObject.name} within {link.Seconds:0} s; the player is at {Fmt(player.transform.position)}");
        if (host.time.time < pushAt) { host.input.scriptedMove = Vector2.Zero; return false; }
        var ahead = link.transform.forward;
        ahead.Y = 0;
        if (ahead.LengthSquared() < 1e-6f) { host.input.scriptedMove = Vector2.Zero; return false; }
        ahead = Vector3.Normalize(ahead);
        // Along the link's line, steering back onto it: a hatch is no wider than a person.
        var off = feet - link.transform.position;
        off.Y = 0;
        var side = off - ahead * Vector3.Dot(off, ahead);
        Push(ahead - side * LineSteer);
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
