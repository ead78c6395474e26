using System.Reflection;

namespace OldHouse.Platform;

/// <summary>How a host is set up: tests use a seed and a fixed frame time; the desktop passes its backends.</summary>
public sealed class GameHostOptions
{
    /// <summary>Folder holding scenes/ and resources/; found upwards from the program when empty.</summary>
    public string? ContentRoot;
    /// <summary>Seed of the engine's random numbers; 0 draws one.</summary>
    public int Seed;
    /// <summary>When set, every frame lasts exactly this long whatever the caller passes.</summary>
    public float? FixedFrameTime;
    /// <summary>Component classes besides the engine's own (the game's assembly).</summary>
    public List<Assembly> ComponentAssemblies = new();
    public IAudioBackend? Audio;
    /// <summary>Where saved records live; the user's data folder when empty.</summary>
    public string? DataDir;
    /// <summary>Tests want a component's exception to fail them; play logs it once and goes on.</summary>
    public bool ThrowOnComponentError;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>The class whose static fields the console's set/get/expect reach.</summary>
    public Type? Globals;
    /// <summary>The control bindings built into the program: used when content/input/bindings.json is missing or broken.</summary>
    public string? ShippedBindings;
}

/// <summary>
/// Owns the scene manager, time, physics, navigation, UI and input of one run, and steps frames
/// in the engine's order. Headless in tests and with --headless; driven by the desktop loop otherwise.
/// </summary>
public sealed class GameHost : IDisposable
{
    internal static GameHost? Current;
    internal static GameHost Require => Current ?? throw new InvalidOperationException("no game host is running");

    public GameHostOptions options { get; }
    internal readonly SceneRuntime runtime;
    internal readonly Scheduler scheduler;
    internal readonly GameClock time = new();
    internal System.Random random;
    internal readonly ContentLoader content;
    internal readonly UiSystem ui;
    internal readonly AudioSystem audio;
    internal readonly PhysicsWorld physics;
    internal readonly NavigationWorld navigation;
    internal readonly ImmediateGui gui = new();
    internal readonly RenderRegistry renderables = new();
    internal readonly ControlBindings controls;
    public readonly InputState input = new();
    public GameConsole console { get; }
    public ComponentRegistry registry { get; }

    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }
    internal int targetFrameRate = -1;
    internal int vSyncCount = 1;
    public int TargetFrameRate => targetFrameRate;
    public int VSyncCount => vSyncCount;

    /// <summary>The state itself; the shell sets it for a run's --fullscreen or --windowed without telling anyone.</summary>
    internal bool fullScreen;
    /// <summary>Whether the window fills the screen; the shell applies it. Setting it tells <see cref="fullScreenChanged"/>.</summary>
    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value) return;
            fullScreen = value;
            fullScreenChanged?.Invoke(value);
        }
    }
    /// <summary>Called when the full-screen state changes (F11 or a settings panel), so the choice can be kept.</summary>
    public Action<bool>? fullScreenChanged;

    float fixedAccumulator;
    public bool quitRequested { get; internal set; }
    public int seed { get; private set; }

    /// <summary>Raised after a scene has been built and woken (renderer builds its meshes here).</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised just before a scene is released.</summary>
    public event Action<Scene>? SceneUnloading;

    public GameHost(GameHostOptions options)
    {
        if (Current != null && !Current.disposed)
            throw new InvalidOperationException("another game host is running in this process");
        this.options = options;
        var previous = Current;
        Current = this;
        try
        {
            seed = options.Seed != 0 ? options.Seed : Environment.TickCount;
            random = new System.Random(seed);
            screenWidth = options.ScreenWidth;
            screenHeight = options.ScreenHeight;
            registry = new ComponentRegistry(options.ComponentAssemblies);
            var root = options.ContentRoot ?? ContentLoader.FindContentRoot()
                ?? throw new DirectoryNotFoundException("content/ folder not found (set OLDHOUSE_CONTENT or run from the repository)");
            runtime = new SceneRuntime(this);
            scheduler = new Scheduler(this);
            content = new ContentLoader(this, root, registry);
            audio = new AudioSystem(this, options.Audio ?? new SilentAudioBackend());
            audio.clipFactory = SoundPresets.Factory(root);
            ui = new UiSystem(this);
            physics = new PhysicsWorld(this);
            navigation = new NavigationWorld(this);
            SaveStore.UseFolder(options.DataDir);
            console = new GameConsole(this);
            controls = ControlBindings.Load(this, Path.Combine(root, "input", "bindings.json"), options.ShippedBindings, options.ThrowOnComponentError);
        }
        catch
        {
            // A host that could not start must not block the next one.
            Current = previous;
            throw;
        }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        try
        {
            audio.StopAll();
            runtime.DestroyEverything();
            physics.Clear();
            navigation.Clear();
            audio.backend.Dispose();
        }
        finally
        {
            disposed = true;
            if (Current == this) Current = null;
        }
    }

    public string contentRoot => content.root;
    public Scene activeScene => runtime.activeScene;
    public float timeNow => time.time;
    public int frameCount => time.frameCount;
    public int objectCount => runtime.objectCount;
    public IReadOnlyList<GameObject> objects => runtime.allObjects;

    public void SetScreenSize(int w, int h)
    {
        screenWidth = Math.Max(1, w);
        screenHeight = Math.Max(1, h);
    }

    /// <summary>
    /// Replaces the active scene now (outside a frame: start-up, the console and tests). The new scene is built
    /// beside the running one and takes its place only once it built whole: a broken scene file leaves the
    /// running scene as it was and throws.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!content.SceneExists(name)) throw new ContentException($"content/scenes/{name}.json", "", "no such scene");
        Current = this;
        CancelStagedLoad();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = new Scene(name);
        var roots = content.BuildScene(name, scene);
        SwapTo(scene, roots, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    // Swap, wake and navigation, in one go: the new scene's components never run a frame without its navigation.
    // A load the game asked for brings its grid built beside the old scene; it is checked against the woken one.
    void SwapTo(Scene scene, List<GameObject> roots, double buildMs, StagedNavigation? builtBeside = null)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (runtime.activeScene.name.Length > 0 || runtime.activeScene.rootCount > 0)
        {
            CarryCover();
            SceneUnloading?.Invoke(runtime.activeScene);
            audio.StopSceneSounds(runtime.persistentScene);
            runtime.UnloadActiveScene();
            ui.Clear();
            controls.Clear();
            physics.Clear();
            navigation.Clear();
        }
        // expectnoerrors counts from here: what the previous scene raised is not this one's.
        errorCount = 0;
        firstError = null;
        reported.Clear();
        runtime.SetActiveScene(scene);
        foreach (var r in roots) runtime.WakeTree(r);
        long woken = System.Diagnostics.Stopwatch.GetTimestamp();
        if (builtBeside != null) navigation.Take(builtBeside);
        else navigation.Build();
        double swapMs = System.Diagnostics.Stopwatch.GetElapsedTime(started, woken).TotalMilliseconds;
        double navMs = System.Diagnostics.Stopwatch.GetElapsedTime(woken).TotalMilliseconds;
        if (builtBeside != null)
        {
            // What the game waited for: the swap's check of the grid, and the build beside it as far as it ran on.
            double beside = builtBeside.ms;
            Log.Info(FormattableString.Invariant($"scene {scene.name}: {runtime.objectCount} objects (build {buildMs:0.0} ms, navigation {beside:0.0} beside the game, swap and wake {swapMs:0.0}, check {navMs:0.0})"));
            navMs += beside;
        }
        else
            Log.Info(FormattableString.Invariant($"scene {scene.name}: {runtime.objectCount} objects in {buildMs + swapMs + navMs:0.0} ms (build {buildMs:0.0}, swap and wake {swapMs:0.0}, navigation {navMs:0.0})"));
        double total = buildMs + swapMs + navMs;
        if (total > 0) loadShares[scene.name] = ((float)(buildMs / total), (float)(navMs / total));
        SceneLoaded?.Invoke(scene);
    }

    // --- loads requested by the game: in stages over frames, a frame drawn between them --------------

    enum LoadStage { None, Requested, Navigating }

    /// <summary>
    /// Shares of a load's time its build and its navigation take, before a scene has been loaded once in this run:
    /// the house builds in half to two thirds of its load, the village in a third to a half (its navigation in
    /// about as much).
    /// </summary>
    static readonly (float build, float navigation) FirstLoadShares = (0.4f, 0.45f);
    /// <summary>What each scene's build and navigation took of its last load, so its bar moves as that scene really loads.</summary>
    readonly Dictionary<string, (float build, float navigation)> loadShares = new();

    LoadStage loadStage;
    int requestFrame;
    Scene? stagedScene;
    List<GameObject>? stagedRoots;
    StagedNavigation? stagedNavigation;
    double stagedBuildMs;
    long requestedAt;
    int barValues;
    int coverFrame = -1;

    /// <summary>The loading panel shown over the load, if the scene has one (it registers itself).</summary>
    internal LoadCover? loadCover;

    /// <summary>Whether a scene the game asked for is on its way in.</summary>
    public bool isLoading => loadStage != LoadStage.None;
    /// <summary>How far the requested load has come, 0 at the request to 1 once the new scene runs.</summary>
    public float loadProgress { get; private set; }
    /// <summary>The scene being loaded, while <see cref="isLoading"/>.</summary>
    public string? loadingScene { get; private set; }

    internal void RequestSceneLoad(string name)
    {
        if (!content.SceneExists(name))
        {
            Log.Error($"LoadScene: no scene named '{name}'");
            return;
        }
        // Asked again every frame (a trigger held) must not start the same load over and over.
        if (isLoading && loadingScene == name) return;
        // The last request wins; a scene already built for an earlier one is released unseen.
        DiscardStagedScene();
        loadStage = LoadStage.Requested;
        loadingScene = name;
        requestFrame = time.frameCount;
        requestedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        barValues = 0;
        SetProgress(0f);
    }

    void SetProgress(float p)
    {
        if (p != loadProgress || barValues == 0) barValues++;
        loadProgress = p;
        if (loadCover != null && !loadCover.destroyed) loadCover.Show(p);
    }

    /// <summary>
    /// With fixed frames (tests, headless runs) a load takes the same frames every time, so a run replays: the frame
    /// waits for the navigation built beside it. In the window frames go on under the panel while it builds.
    /// </summary>
    bool WaitsForBackground => options.FixedFrameTime != null;

    /// <summary>How long a frame under the loading panel waits for the navigation built beside it.</summary>
    const int BuildWaitMs = 14;

    // One stage per frame, after the frame's work, so the frame drawn next shows how far it came.
    void AdvanceLoad()
    {
        switch (loadStage)
        {
            case LoadStage.Requested when requestFrame != time.frameCount:
            {
                var name = loadingScene!;
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                var scene = new Scene(name);
                try { stagedRoots = content.BuildScene(name, scene); }
                catch (ContentException ex)
                {
                    // A broken scene file leaves the player where they were, without the panel.
                    Log.Error("scene load failed: " + ex.Message);
                    EndLoad();
                    if (loadCover != null && !loadCover.destroyed) runtime.DestroyNow(loadCover.gameObject);
                    return;
                }
                stagedScene = scene;
                stagedNavigation = navigation.BuildBeside(scene);
                stagedBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                loadStage = LoadStage.Navigating;
                SetProgress(Shares(name).build);
                break;
            }
            case LoadStage.Navigating:
            {
                var nav = stagedNavigation!;
                // A frame under the panel gives the build most of its time: the bar is still drawn some sixty times
                // a second, and the frames drawn meanwhile (uncapped where there is no vertical sync) do not slow it.
                if (!nav.Wait(WaitsForBackground ? Timeout.Infinite : BuildWaitMs))
                {
                    var (build, share) = Shares(loadingScene!);
                    SetProgress(build + share * nav.progress.Value);
                    break;
                }
                var scene = stagedScene!;
                var roots = stagedRoots!;
                stagedScene = null;
                stagedRoots = null;
                stagedNavigation = null;
                int frames = time.frameCount - requestFrame;
                EndLoad();
                SetProgress(1f);
                SwapTo(scene, roots, stagedBuildMs, nav);
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(requestedAt).TotalMilliseconds;
                Log.Info(FormattableString.Invariant($"scene {scene.name} in {ms:0.0} ms from the request, over {frames} frames; the bar showed {barValues} values"));
                break;
            }
        }
    }

    void EndLoad()
    {
        loadStage = LoadStage.None;
        loadingScene = null;
    }

    (float build, float navigation) Shares(string scene) => loadShares.GetValueOrDefault(scene, FirstLoadShares);

    void DiscardStagedScene()
    {
        // A grid on its way is left to finish unseen.
        stagedNavigation = null;
        if (stagedScene == null) return;
        foreach (var r in stagedScene.roots.ToArray())
            if (!r.gameObject.destroyed) runtime.DestroyNow(r.gameObject);
        stagedScene = null;
        stagedRoots = null;
    }

    void CancelStagedLoad()
    {
        DiscardStagedScene();
        EndLoad();
    }

    // The panel leaves the old scene's canvas for a canvas of its own that outlives the swap.
    void CarryCover()
    {
        if (loadCover == null || loadCover.destroyed) return;
        var go = loadCover.gameObject;
        go.transform.SetParent(null, false);
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.sortingOrder = int.MaxValue;
        runtime.MakePersistent(go);
        coverFrame = time.frameCount;
    }

    // The new scene's first frame has been drawn under the panel: now it may go.
    void DropCover()
    {
        if (coverFrame < 0 || coverFrame == time.frameCount) return;
        coverFrame = -1;
        if (loadCover != null && !loadCover.destroyed && loadCover.gameObject.scene == runtime.persistentScene)
            runtime.DestroyNow(loadCover.gameObject);
    }

    /// <summary>One frame, in the engine's order.</summary>
    public void Step(float dt)
    {
        Current = this;
        if (options.FixedFrameTime is float f) dt = f;
        dt = Math.Clamp(dt, 0f, 0.1f); // a stall is not a leap through walls
        time.unscaledDeltaTime = dt;
        // Under the loading panel the old scene holds still: a catch or a timer in those frames must not undo
        // the step that asked for the load (an escape, a menu choice).
        time.deltaTime = isLoading ? 0f : dt * time.timeScale;
        time.time += time.deltaTime;
        time.unscaledTime += dt;
        time.frameCount++;
        DropCover();

        input.BeginFrame();
        controls.Update();
        ui.UpdateLookFinger();
        ui.ProcessEvents();

        fixedAccumulator += time.deltaTime;
        int steps = 0;
        while (fixedAccumulator >= GameClock.FixedStep - 1e-6f && steps < 5)
        {
            fixedAccumulator -= GameClock.FixedStep;
            steps++;
            time.inFixedStep = true;
            try
            {
                physics.Step(GameClock.FixedStep);
                physics.DispatchEvents();
                runtime.RunFixedUpdates();
            }
            finally { time.inFixedStep = false; }
        }
        if (steps == 5) fixedAccumulator = 0;

        runtime.RunStarts();
        runtime.RunUpdates();
        scheduler.RunPosted();
        scheduler.RunInvocations();
        scheduler.RunCoroutines();
        gui.Clear();
        runtime.RunGui();
        audio.Update();
        runtime.RunDestroys();
        console.Update();
        input.EndFrame();

        AdvanceLoad();
    }

    /// <summary>Runs frames of a fixed length for a number of game seconds.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / frame - 1e-4f));
        for (int i = 0; i < n; i++) Step(frame);
    }

    readonly HashSet<(object, string)> reported = new();

    /// <summary>Component exceptions and reported failures since the scene loaded (what expectnoerrors reads).</summary>
    public int errorCount { get; private set; }
    public string? firstError { get; private set; }

    /// <summary>Starts the engine's random numbers again from a seed, so a run can be replayed from here.</summary>
    public void Reseed(int newSeed)
    {
        seed = newSeed;
        random = new System.Random(newSeed);
    }

    void Count(string message)
    {
        errorCount++;
        firstError ??= message;
    }

    /// <summary>A component threw: tests fail, play logs it once and goes on.</summary>
    internal void ReportError(Component c, string phase, Exception ex)
    {
        var message = $"{c.GetType().Name} on '{SafeName(c)}' failed in {phase}: {ex.Message}";
        Count(message);
        if (options.ThrowOnComponentError) throw new ComponentException(message, ex);
        if (reported.Add((c, phase)))
            Log.Error($"{c.GetType().Name} on '{SafeName(c)}' failed in {phase}: {ex}");
    }

    /// <summary>
    /// Work of the engine failed outside a component (posted work, a download's completion): the same
    /// rule as a component's exception. Tests fail; play logs it once per place and the frame goes on.
    /// </summary>
    public void ReportFailure(string where, Exception ex)
    {
        var message = $"{where} failed: {ex.Message}";
        Count(message);
        if (options.ThrowOnComponentError) throw new HostFailureException(message, ex);
        if (reported.Add((where, ex.GetType().Name)))
            Log.Error($"{where} failed: {ex}");
    }

    static string SafeName(Component c)
    {
        try { return c.gameObject.path; } catch { return "?"; }
    }

    /// <summary>The enabled camera on an active object with the highest depth.</summary>
    internal Camera? ActiveCamera()
    {
        Camera? best = null;
        foreach (var c in cameras)
            if (c.isActiveAndEnabled && (best == null || c.depth >= best.depth)) best = c;
        return best;
    }

    internal readonly List<Camera> cameras = new();

    public Camera? activeCamera => ActiveCamera();

    public GameObject? Find(string name) => runtime.Find(name);
    public GameObject? FindIncludingInactive(string name) => runtime.FindIncludingInactive(name);

    public void Quit() => quitRequested = true;

    /// <summary>Runs work on the game thread at the next frame (background completions land here).</summary>
    public void Post(Action a) => scheduler.Post(a);
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

/// <summary>Engine work outside a component failed while tests want failures to stop them.</summary>
public sealed class HostFailureException(string message, Exception inner) : Exception(message, inner);
