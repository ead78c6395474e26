using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// An agent that walks the navigation grid to its destination. With a CharacterController on its object it
/// moves by CharacterController.Move (so doors and walls feel it); otherwise it slides its transform along
/// the grid surface. Settings: speed (m/s), acceleration (m/s²), angularSpeed (degrees/s), stoppingDistance (m).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;
    /// <summary>Holds the agent where it is; the path is kept, and it walks on when this clears.</summary>
    public bool isStopped;
    /// <summary>Turn the object towards where it walks.</summary>
    public bool updateRotation = true;

    // Keeps a grounded controller pressed to the floor; the physics resolves it back out.
    const float StickDown = 0.02f;
    const float CornerReach = 0.05f;

    Vector3 _destination;
    Vector3 _velocity;
    float _speedNow, _fallSpeed, _lastRemaining;
    bool _hasDestination, _planPending, _partial;
    int _cell = -1, _goalCell = -1, _gridVersion = -1;
    internal readonly List<Vector3> corners = new(32);
    int _next;
    CharacterController? _controller;
    NavigationWorld? _world;

    /// <summary>Where the agent is going. Setting it plans a path (to the nearest reachable point when the spot is cut off).</summary>
    [RuntimeState]
    public Vector3 destination
    {
        get => _hasDestination ? _destination : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => corners.Count > 0;
    /// <summary>Paths are planned at once, never in the background.</summary>
    public bool pathPending => false;
    /// <summary>True when the last plan could not reach the destination itself and ends at the nearest point instead.</summary>
    public bool isPathPartial => hasPath && _partial;
    public bool isOnNavMesh => World.hasGrid && Track() >= 0;
    /// <summary>Distance left along the path; after arrival, what was left when it stopped.</summary>
    public float remainingDistance => hasPath ? Remaining(Feet()) : _lastRemaining;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath ? corners[Math.Min(_next, corners.Count - 1)] : transform.position;

    [RuntimeState]
    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; _speedNow = new Vector2(value.X, value.Z).Length(); }
    }

    /// <summary>Corners of the current path, for the debug view.</summary>
    internal IReadOnlyList<Vector3> debugPath => corners;

    NavigationWorld World => _world ??= GameHost.Require.navigation;

    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        if (!World.hasGrid) { _planPending = true; return true; }
        return Plan();
    }

    /// <summary>Drops the path; the agent halts until it is given a destination again.</summary>
    public void ResetPath()
    {
        corners.Clear();
        _hasDestination = false;
        _planPending = false;
        _speedNow = 0;
        _velocity = Vector3.Zero;
        _lastRemaining = 0;
        _searchedAt = float.NegativeInfinity;
        blockedTime = 0;
        _agentBlockedTime = 0;
    }

    /// <summary>Moves the agent to a point of the grid at once, dropping its path. False when no cell is near the point.</summary>
    public bool Warp(Vector3 position)
    {
        corners.Clear();
        _hasDestination = false;
        _planPending = false;
        _searchedAt = float.NegativeInfinity;
        blockedTime = 0;
        _speedNow = 0; _velocity = Vector3.Zero; _fallSpeed = 0;
        var w = World;
        int cell = w.hasGrid ? w.finder.NearestCell(position, 2f, -1) : -1;
        var to = position;
        if (cell >= 0) to.Y = w.finder.grid.SurfaceHeight(cell, position.X, position.Z);
        var cc = Controller();
        if (cc != null)
        {
            to.Y -= FeetOffset(cc);
            cc.Place(to);
        }
        else transform.position = to;
        _cell = cell;
        _gridVersion = w.version;
        return cell >= 0;
    }

    protected override void OnEnable()
    {
        World.agents.Add(this);
        Controller();
    }
    protected override void OnDisable() => World.agents.Remove(this);

    bool Plan()
    {
        var w = World;
        _planPending = false;
        _gridVersion = w.version;
        var feet = Feet();
        bool current = _pathVersion == w.version;
        // The destination the path already leads to: the path holds, partial or not.
        if (hasPath && _next < corners.Count && _destination == _plannedTo && current) return true;
        int from = w.finder.NearestCell(feet, StartReach, -1);
        int goal = w.finder.Goal(from, _destination, out bool partial);
        if (goal < 0) { corners.Clear(); return false; }
        // The same goal cell again (a chased target moving a little, or moving about where it cannot be reached):
        // the path holds, and only an end point under the target follows it.
        if (hasPath && _next < corners.Count && current && goal == _goalCell && partial == _partial)
        {
            if (!partial) corners[^1] = new Vector3(_destination.X, corners[^1].Y, _destination.Z);
            _plannedTo = _destination;
            return true;
        }
        // Out of reach, and already on the cell nearest it: this is as near as the agent gets.
        if (partial && goal == from)
        {
            corners.Clear();
            (_partial, _goalCell, _plannedTo, _pathVersion) = (true, goal, _destination, w.version);
            return true;
        }
        // Still out of reach, but nearest another cell (along a roof, out on the water): the walk towards the last
        // nearest point holds a while before the next search, so a chase after what cannot be reached stays cheap.
        if (partial && _partial && current && Time.time < _searchedAt + UnreachableBackOff)
        {
            _plannedTo = _destination;
            return true;
        }
        // The grid does not change between builds, so a plan from the same cell to the same goal cell comes out the
        // same: an enemy told its target again every frame (held by a pause, or stopped short of a target off the
        // grid) takes the kept one instead of searching the village again.
        if (from == _keptFrom && goal == _keptGoal && _keptVersion == w.version)
        {
            corners.Clear();
            corners.AddRange(kept);
            if (!partial) corners[^1] = new Vector3(_destination.X, corners[^1].Y, _destination.Z);
        }
        else
        {
            bool ok = w.finder.PathBetween(feet, from, _destination, goal, corners);
            _searchedAt = Time.time;
            if (!ok) { corners.Clear(); return false; }
            // One cell to itself costs nothing to plan again; keeping it would only push out a real search.
            if (goal != from)
            {
                kept.Clear();
                kept.AddRange(corners);
                (_keptFrom, _keptVersion, _keptGoal) = (from, w.version, goal);
            }
        }
        _partial = partial;
        _goalCell = goal;
        _plannedTo = _destination;
        _pathVersion = w.version;
        _next = corners.Count > 1 ? 1 : 0;
        _cell = -1;
        return true;
    }

    const float StartReach = 3f;
    /// <summary>Seconds between searches towards a target that stays out of reach while it moves.</summary>
    const float UnreachableBackOff = 0.5f;
    // The destination the current path was planned for, on which build of the grid.
    Vector3 _plannedTo;
    int _pathVersion = -1;
    float _searchedAt = float.NegativeInfinity;
    // The last search: its start cell and goal cell, grid version, and what it gave.
    readonly List<Vector3> kept = new(32);
    int _keptFrom = -1, _keptVersion = -1, _keptGoal = -1;

    protected override void Update()
    {
        var w = World;
        if (!w.hasGrid) return;
        if (_gridVersion != w.version)
        {
            _cell = -1;
            if (_hasDestination) _planPending = true; else corners.Clear();
        }
        if (_planPending) Plan();
        float dt = Time.deltaTime;
        if (dt <= 0) return;

        var cc = Controller();
        var feet = Feet();
        Vector3 move = Vector3.Zero;
        if (!isStopped && hasPath)
        {
            float remaining = Remaining(feet);
            float left = remaining - stoppingDistance;
            if (left <= 1e-3f) Arrive(remaining);
            else
            {
                // Speed up, and brake in time to stop where the path ends.
                float brake = MathF.Sqrt(2 * MathF.Max(acceleration, 0.01f) * left);
                float want = MathF.Min(speed, brake);
                _speedNow = Mathf.MoveTowards(_speedNow, want, MathF.Max(acceleration, 0.01f) * dt);
                if (_speedNow < want && _speedNow < 0.05f) _speedNow = MathF.Min(want, 0.05f);
                float step = MathF.Min(_speedNow * dt, left);
                move = Advance(feet, step);
                if (left - step <= 1e-3f) Arrive(remaining - step);
            }
        }
        else { _speedNow = 0; }

        var horizontal = new Vector3(move.X, 0, move.Z);
        _velocity = horizontal / dt;
        if (updateRotation && horizontal.LengthSquared() > 1e-10f) Turn(horizontal, dt);

        if (cc != null && cc.enabled)
        {
            // Gravity down to the grid's floor, never below it: the controller alone decides about walls and steps.
            int cell = Track();
            float floor = cell >= 0 ? w.finder.grid.SurfaceHeight(cell, feet.X + move.X, feet.Z + move.Z) : float.NegativeInfinity;
            float gap = floor - feet.Y;
            float dy;
            // Off a ledge the grid's floor is the one above until the agent is past it: the controller decides.
            if (gap < -0.05f || !cc.isGrounded)
            {
                _fallSpeed = MathF.Min(_fallSpeed + 9.81f * dt, 20f);
                dy = -_fallSpeed * dt;
                if (gap < -0.05f) dy = MathF.Max(gap, dy);
                dy -= StickDown;
            }
            // On the floor: a small push down; the controller steps up risers itself, as the player's does.
            else { _fallSpeed = 0; dy = -StickDown; }
            cc.passAgents = _passing;
            cc.Move(new Vector3(move.X, dy, move.Z));
            var now = Feet();
            NoteBlocker(cc, horizontal, now - feet, dt);
            if (_passing && !OverlapsAgent(cc)) _passing = false;
            _cell = w.finder.Track(_cell, now);
        }
        else if (move != Vector3.Zero)
        {
            var p = feet + move;
            _cell = w.finder.Track(_cell, p);
            if (_cell >= 0) p.Y = w.finder.grid.SurfaceHeight(_cell, p.X, p.Z);
            transform.position = p;
        }
    }

    /// <summary>
    /// Seconds the agent has pressed on without headway against someone who walks but is no agent (the player
    /// standing in a doorway); 0 once it moves freely again. Its owner decides when to take another way.
    /// </summary>
    public float blockedTime { get; private set; }

    void NoteBlocker(CharacterController cc, Vector3 wanted, Vector3 moved, float dt)
    {
        bool byWalker = false, byAgent = false;
        if (wanted.LengthSquared() > 1e-8f && new Vector2(moved.X, moved.Z).LengthSquared() < wanted.LengthSquared() * 0.25f)
            foreach (var touch in cc.touchesForStep)
                if (touch.collider is CharacterController other && other != cc && other.gameObject != gameObject)
                {
                    if (other.drivenByAgent) byAgent = true; else byWalker = true;
                }
        blockedTime = byWalker ? blockedTime + dt : 0;
        _agentBlockedTime = byAgent ? _agentBlockedTime + dt : 0;
        // Held by the house itself while it walks: pushed off its path (by someone passing, or into a door frame),
        // the next corner may lie behind a wall. A path from where it stands goes round.
        bool stalled = wanted.LengthSquared() > 1e-8f && new Vector2(moved.X, moved.Z).LengthSquared() < wanted.LengthSquared() * 0.25f;
        _stallTime = stalled && !byWalker && !byAgent ? _stallTime + dt : 0;
        if (_stallTime > ReplanAfterSeconds && _hasDestination)
        {
            _stallTime = 0;
            _pathVersion = -1;
            _keptFrom = -1;
            Plan();
        }
        // Two agents face to face in a doorway, or pressed together at an angle, hold each other for good: after a
        // moment each squeezes past the other, as agents that steer round each other would.
        if (_agentBlockedTime > PassAfterSeconds) _passing = true;
    }

    /// <summary>Seconds two agents press on against each other before they squeeze past.</summary>
    public const float PassAfterSeconds = 0.5f;
    float _agentBlockedTime, _stallTime;
    bool _passing;
    const float ReplanAfterSeconds = 0.3f;

    /// <summary>Does this agent's body overlap another agent's (flat, within a body's height)?</summary>
    bool OverlapsAgent(CharacterController cc)
    {
        var p = cc.transform.position;
        foreach (var a in World.agents)
        {
            if (a == this) continue;
            var other = a.Controller();
            if (other == null || !other.isActiveAndEnabled) continue;
            var q = other.transform.position;
            float reach = cc.radius * MathF.Abs(cc.transform.lossyScale.X) + other.radius * MathF.Abs(other.transform.lossyScale.X) + 0.1f;
            if (MathF.Abs(p.Y - q.Y) < 2f && new Vector2(p.X - q.X, p.Z - q.Z).LengthSquared() < reach * reach) return true;
        }
        return false;
    }

    Vector3 Advance(Vector3 feet, float step)
    {
        // Along the corners, carrying what is left of the step round each one.
        var at = feet;
        while (step > 1e-6f && _next < corners.Count)
        {
            var c = corners[_next];
            var d = new Vector3(c.X - at.X, 0, c.Z - at.Z);
            float len = d.Length();
            if (len <= step || len < CornerReach && _next < corners.Count - 1)
            {
                at = new Vector3(c.X, at.Y, c.Z);
                step -= MathF.Min(len, step);
                if (_next < corners.Count - 1) _next++; else break;
                continue;
            }
            at += d / len * step;
            step = 0;
        }
        return at - feet;
    }

    void Arrive(float remaining)
    {
        _lastRemaining = MathF.Max(0, remaining);
        corners.Clear();
        _speedNow = 0;
    }

    void Turn(Vector3 dir, float dt)
    {
        var e = transform.eulerAngles;
        float want = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        float delta = Mathf.DeltaAngle(e.Y, want);
        float maxTurn = angularSpeed * dt;
        float yaw = e.Y + Math.Clamp(delta, -maxTurn, maxTurn);
        transform.rotation = Mathf.Euler(e.X, yaw, e.Z);
    }

    float Remaining(Vector3 feet)
    {
        if (corners.Count == 0) return 0;
        int k = Math.Min(_next, corners.Count - 1);
        var c = corners[k];
        float sum = new Vector2(c.X - feet.X, c.Z - feet.Z).Length();
        for (int i = k + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    int Track()
    {
        var w = World;
        if (_gridVersion != w.version) { _cell = -1; _gridVersion = w.version; }
        _cell = w.finder.Track(_cell, Feet());
        return _cell;
    }

    CharacterController? Controller()
    {
        if (_controller == null || _controller.destroyed)
        {
            _controller = GetComponent<CharacterController>();
            if (_controller != null) _controller.drivenByAgent = true;
        }
        return _controller;
    }

    Vector3 Feet()
    {
        var cc = Controller();
        var p = transform.position;
        if (cc != null) p.Y += FeetOffset(cc);
        return p;
    }

    static float FeetOffset(CharacterController cc)
    {
        float sy = MathF.Abs(cc.transform.lossyScale.Y);
        return (cc.center.Y - cc.height * 0.5f) * sy;
    }

    internal static Vector3 FeetOf(GameObject go)
    {
        var cc = go.GetComponent<CharacterController>();
        var p = go.transform.position;
        if (cc != null) p.Y += FeetOffset(cc);
        return p;
    }
}

/// <summary>Queries on the navigation grid of the loaded scene.</summary>
public static class NavMesh
{
    /// <summary>The nearest point of the grid within maxDistance of a position.</summary>
    public static bool SamplePosition(Vector3 position, out Vector3 onGrid, float maxDistance)
    {
        var w = GameHost.Require.navigation;
        onGrid = position;
        if (!w.hasGrid) return false;
        int cell = w.finder.NearestCell(position, maxDistance, -1);
        if (cell < 0) return false;
        onGrid = w.finder.grid.Center(cell);
        return true;
    }

    /// <summary>Plans a path and fills its corners; false when the start is off the grid. Ends at the nearest reachable point.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var w = GameHost.Require.navigation;
        corners.Clear();
        return w.hasGrid && w.finder.FindPath(from, to, 3f, corners, out _, out _);
    }
}

/// <summary>A walkable cell as the debug view draws it.</summary>
internal readonly record struct NavDebugCell(Vector3 position, int layer, int region);

/// <summary>The navigation grid of the loaded scene, built at load from static walkable geometry.</summary>
internal sealed class NavigationWorld
{
    readonly GameHost host;
    public readonly NavBuildSettings settings = new();
    /// <summary>Queries on the current grid; a build made beside the game brings a finder of its own.</summary>
    public NavPathfinder finder { get; private set; } = new();
    public readonly List<NavMeshAgent> agents = new();
    NavDebugCell[]? debugCells;

    /// <summary>Bumped on every build and clear; agents re-plan when it moves.</summary>
    public int version { get; private set; }
    public bool hasGrid => finder.grid.cellCount > 0;
    public NavGrid grid => finder.grid;
    public float cellSize => finder.grid.cellSize;

    public NavigationWorld(GameHost host) { this.host = host; }

    /// <summary>Builds the grid of the loaded scene now.</summary>
    public void Build()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var grid = new NavGridBuilder(settings).Build(host.runtime.allObjects);
        long built = System.Diagnostics.Stopwatch.GetTimestamp();
        finder.Bind(grid);
        debugCells = null;
        version++;
        double gridMs = System.Diagnostics.Stopwatch.GetElapsedTime(started, built).TotalMilliseconds;
        double finderMs = System.Diagnostics.Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        Log.Debug(FormattableString.Invariant($"navigation: {grid.cellCount} cells on {grid.width} x {grid.depth} columns; grid {gridMs:0.0} ms, pathfinder {finderMs:0.0} ms"));
    }

    /// <summary>
    /// Starts the grid of a scene built beside the running one (not yet awake) on the thread pool: its solids are
    /// read here, on the game thread, and the rest reads only them.
    /// </summary>
    public StagedNavigation BuildBeside(Scene staged)
    {
        var builder = new NavGridBuilder(settings);
        builder.CollectShapes(host.runtime.allObjects, (staged, host.runtime.persistentScene));
        return new StagedNavigation(builder);
    }

    /// <summary>
    /// Takes a grid built beside the game for the scene now awake. Its solids are read again first: when waking
    /// moved, switched or added one, or the build failed, the grid is built again here from the scene as it woke.
    /// </summary>
    public void Take(StagedNavigation staged)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var now = new NavGridBuilder(settings);
        now.CollectShapes(host.runtime.allObjects, null);
        if (!now.SameShapes(staged.builder) || !staged.TryResult(out var built))
        {
            Log.Debug(staged.failure != null
                ? "navigation: the build beside the game failed, built again: " + staged.failure.Message
                : "navigation: the scene's solids changed as it woke, built again");
            Build();
            return;
        }
        finder = built;
        debugCells = null;
        version++;
        double checkMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Debug(FormattableString.Invariant($"navigation: {built.grid.cellCount} cells built beside the game in {staged.ms:0.0} ms; solids checked in {checkMs:0.0} ms"));
    }

    public void Clear()
    {
        finder.Bind(new NavGrid { cellSize = settings.cellSize });
        debugCells = null;
        version++;
    }

    /// <summary>Every walkable cell (centre on its floor, layer within its column); made once per build, on first use.</summary>
    public IReadOnlyList<NavDebugCell> DebugCells
    {
        get
        {
            if (debugCells != null) return debugCells;
            var g = finder.grid;
            var cells = new NavDebugCell[g.cellCount];
            for (int c = 0; c < g.cellCount; c++) cells[c] = new NavDebugCell(g.Center(c), g.Layer(c), g.region[c]);
            return debugCells = cells;
        }
    }

    /// <summary>Floor points of the cells within reach of a point, nearest first.</summary>
    public List<Vector3> FloorsNear(Vector3 p, float within)
    {
        nearScratch.Clear();
        var g = finder.grid;
        g.ColumnAt(p.X - within, p.Z - within, out int i0, out int j0);
        g.ColumnAt(p.X + within, p.Z + within, out int i1, out int j1);
        for (int j = Math.Max(0, j0); j <= Math.Min(g.depth - 1, j1); j++)
            for (int i = Math.Max(0, i0); i <= Math.Min(g.width - 1, i1); i++)
            {
                int col = g.ColumnOf(i, j);
                for (int c = g.colStart[col]; c < g.colStart[col + 1]; c++)
                {
                    var at = g.Center(c);
                    float d2 = Vector3.DistanceSquared(at, p);
                    if (d2 <= within * within) nearScratch.Add((d2, at));
                }
            }
        nearScratch.Sort((a, b) => a.d2.CompareTo(b.d2));
        floorScratch.Clear();
        foreach (var (_, at) in nearScratch) floorScratch.Add(at);
        return floorScratch;
    }

    readonly List<(float d2, Vector3 at)> nearScratch = new();
    readonly List<Vector3> floorScratch = new();

    /// <summary>Plans a path between two points with the grid's shared buffers.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out bool partial) =>
        finder.FindPath(from, to, 3f, corners, out partial, out _);
}

/// <summary>How far a navigation build on another thread has come, 0 to 1.</summary>
internal sealed class NavProgress
{
    float value;
    public float Value => Volatile.Read(ref value);
    public void Set(float v) => Volatile.Write(ref value, v);
}

/// <summary>A scene's grid and its finder, built on the thread pool from solids collected on the game thread.</summary>
internal sealed class StagedNavigation
{
    internal readonly NavGridBuilder builder;
    readonly Task<NavPathfinder> task;
    public readonly NavProgress progress = new();
    /// <summary>How long the build took on its thread.</summary>
    public double ms { get; private set; }

    public StagedNavigation(NavGridBuilder builder)
    {
        this.builder = builder;
        task = Task.Run(Run);
    }

    NavPathfinder Run()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var finder = new NavPathfinder();
        finder.Bind(builder.BuildCollected(progress), progress);
        ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return finder;
    }

    public bool done => task.IsCompleted;
    public Exception? failure => task.Exception?.InnerException;

    /// <summary>Waits for the build, at most the time given (infinite by default); whether it is done.</summary>
    public bool Wait(int milliseconds = Timeout.Infinite) => task.IsCompleted || ((IAsyncResult)task).AsyncWaitHandle.WaitOne(milliseconds);

    public bool TryResult(out NavPathfinder finder)
    {
        Wait();
        finder = task.IsCompletedSuccessfully ? task.Result : null!;
        return task.IsCompletedSuccessfully;
    }
}
