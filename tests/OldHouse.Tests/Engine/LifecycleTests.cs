/*
 * Pins down when the engine calls a component and what happens to objects that are deactivated,
 * destroyed, copied or failing. Recorder writes each call into a static journal; the tests create
 * objects in code, advance a host by frames or seconds, and compare the journal with the expected
 * order. The constructor clears the journal before each test. The two tests about exceptions build
 * their host through GameSetup and capture the log through Log.Sink, which is static too and must
 * be reset to null afterwards.
 */
using System.Collections;
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

/// <summary>Writes every engine call it gets into a shared journal, with the frame number.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all Recorders, and read by the content tests as well. An entry looks like
    /// "1:r.Start": the frame, the label, then the call.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// On an active object Awake runs inside AddComponent, so a label set afterwards comes too late
    /// for it. Tests that need the label in every entry add the component while the object is
    /// inactive.
    /// </summary>
    public string Label = "r";

    void Note(string what) => Journal.Add($"{Time.frameCount}:{Label}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// Noted only up to frame 2, like Update below, so that tests running for seconds do not fill
    /// the journal. A test that looks for these entries has to look at the first two frames.
    /// </summary>
    protected override void FixedUpdate() { if (Time.frameCount <= 2) Note("FixedUpdate"); }
    protected override void Update() { if (Time.frameCount <= 2) Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// Public and without parameters because the tests start it by name through Invoke.
    /// </summary>
    public void Later() => Note("Later");
    /// <summary>
    /// The part before the yield runs as soon as the coroutine starts, and the rest after 0.1 s of
    /// game time.
    /// </summary>
    public IEnumerator Steps() { Note("step0"); yield return new WaitForSeconds(0.1f); Note("step1"); }
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one of
    /// them.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void Calls_come_in_frame_order()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // A delay of 0 does not mean at once: the call comes in the next frame, after Update.
        r.Invoke(nameof(Recorder.Later), 0f);
        t.Frames(1);
        EngineObject.Destroy(go);
        Assert.NotNull(GameObject.Find("a")); // still there until the frame ends
        t.Frames(1);
        Assert.Null(GameObject.Find("a"));
        // Awake and OnEnable carry frame 0 because they run inside AddComponent, before any step.
        // The object destroyed before frame 2 still gets that frame's FixedUpdate and Update, and
        // only then OnDisable followed by OnDestroy.
        Assert.Equal(new[]
        {
            "0:r.Awake", "0:r.OnEnable",
            // 1/60 s frames: the first fixed step of 0.02 s falls in frame 2.
            "1:r.Start", "1:r.Update", "1:r.Later",
            "2:r.FixedUpdate", "2:r.Update", "2:r.OnDisable", "2:r.OnDestroy",
        }, Recorder.Journal);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_are_not_found()
    {
        using var t = new TestHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // Must come before AddComponent: on an active object the Recorder would wake immediately.
        parent.SetActive(false);
        child.AddComponent<Recorder>().Label = "c";
        t.Frames(1);
        Assert.Empty(Recorder.Journal);
        Assert.Null(GameObject.Find("child"));
        Assert.False(child.activeInHierarchy);
        // activeSelf is the child's own switch and stays on, while activeInHierarchy also depends
        // on the parent.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("child"));
        // SetActive makes these calls itself, without waiting for a step, so they still carry
        // frame 1. Awake comes only now, on the first activation.
        Assert.Equal(new[] { "1:c.Awake", "1:c.OnEnable" }, Recorder.Journal);
        parent.SetActive(false);
        Assert.Equal("1:c.OnDisable", Recorder.Journal[^1]);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_and_children_go_with_them()
    {
        using var t = new TestHost();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        var rec = c.AddComponent<Recorder>();
        // The delay is 0.5 s, so the checks are made at 0.4 s and at 0.6 s, one on each side of
        // it.
        EngineObject.Destroy(p, 0.5f);
        t.Seconds(0.4f);
        Assert.True(c != null);
        t.Seconds(0.2f);
        // The variable still holds the object; it is the engine's own equality that makes a
        // destroyed object equal to null.
        Assert.True(c == null);
        Assert.True(rec == null);
        Assert.Contains(Recorder.Journal, e => e.EndsWith("r.OnDestroy"));
    }

    [Fact]
    public void Tags_find_only_active_objects()
    {
        using var t = new TestHost();
        var a = new GameObject("a") { tag = "Bot" };
        var b = new GameObject("b") { tag = "Bot" };
        b.SetActive(false);
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("Bot"));
        // The tag changes while the object is inactive, so a lookup after activation must see the
        // new tag and not the one it was created with.
        b.tag = "Player";
        b.SetActive(true);
        Assert.Same(b, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void World_pose_follows_the_parent()
    {
        using var t = new TestHost();
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        var c = new GameObject("c");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 2);
        // A quarter turn right sends local forward to world +x.
        AssertNear(new Vector3(12, 0, 0), c.transform.position);
        // The parent stands at x = 10 and the child's 2 units forward point along +x after the
        // turn, which gives 12.
        AssertNear(Vector3.UnitX, c.transform.forward);
        // Without the second argument the world pose is kept and the local one is recalculated, so
        // leaving the parent must not move the child.
        c.transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), c.transform.position);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 0)]
    [InlineData(0, 270, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // One rotation can be written with different angles, such as -45 and 315, so the test
        // converts back and measures the angle between the two rotations instead of comparing
        // numbers.
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        var back = Mathf.Euler(e);
        Assert.True(Mathf.Angle(back, Mathf.Euler(x, y, z)) < 0.01f, $"{x},{y},{z} came back as {e}");
    }

    [Fact]
    public void Coroutines_wait_game_time_and_stop_with_their_object()
    {
        using var t = new TestHost();
        var go = new GameObject("co");
        var r = go.AddComponent<Recorder>();
        r.StartCoroutine(r.Steps());
        Assert.Equal("0:r.step0", Recorder.Journal[^1]); // the first step runs at once
        // Half of the 0.1 s wait has passed here. The next 0.1 s brings the total to 0.15 s, past
        // the wait.
        t.Seconds(0.05f);
        Assert.DoesNotContain(Recorder.Journal, e => e.EndsWith("step1"));
        t.Seconds(0.1f);
        Assert.Contains(Recorder.Journal, e => e.EndsWith("step1"));

        Recorder.Journal.Clear();
        r.StartCoroutine(r.Steps());
        // Deactivating stops the coroutine after its first step, so step1 must be missing even at
        // three times its wait.
        go.SetActive(false);
        t.Seconds(0.3f);
        Assert.DoesNotContain(Recorder.Journal, e => e.EndsWith("step1"));
    }

    [Fact]
    public void Delayed_calls_run_after_their_delay_and_can_be_cancelled()
    {
        using var t = new TestHost();
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Later), 1.5f);
        // The call is due at 1.5 s: it is still pending at 1.4 s and has run once by 1.6 s.
        t.Seconds(1.4f);
        Assert.True(r.IsInvoking(nameof(Recorder.Later)));
        t.Seconds(0.2f);
        Assert.Single(Recorder.Journal, e => e.EndsWith("Later"));
        r.Invoke(nameof(Recorder.Later), 0.5f);
        r.CancelInvoke(nameof(Recorder.Later));
        t.Seconds(1f);
        // The single entry is the one from the first Invoke; the cancelled call must not add a
        // second.
        Assert.Single(Recorder.Journal, e => e.EndsWith("Later"));
    }

    [Fact]
    public void Random_numbers_follow_the_seed_and_stay_in_range()
    {
        int[] Draw(int seed)
        {
            // Each draw gets a new host, so the sequence starts from the seed again. The host is
            // disposed before the next draw creates its own.
            using var t = new TestHost(seed: seed);
            var a = new int[50];
            // Written out in full because System has a Random class too.
            for (int i = 0; i < a.Length; i++) a[i] = OldHouse.Platform.Random.Range(0, 3);
            return a;
        }
        var x = Draw(7);
        Assert.Equal(x, Draw(7));
        Assert.All(x, v => Assert.InRange(v, 0, 2));
        // The upper bound of Range is exclusive, so 2 is the highest value. Fifty draws have to
        // reach both ends.
        Assert.Contains(0, x); Assert.Contains(2, x);
    }

    [Fact]
    public void A_component_exception_is_logged_once_in_play_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            // ComponentAssemblies adds the test assembly, so that the host knows the component
            // classes declared in these tests.
            using var host = OldHouse.Game.GameSetup.CreateHost(new GameHostOptions { Seed = 1, ComponentAssemblies = { typeof(TestHost).Assembly } });
            new GameObject("bad").AddComponent<Throws>();
            var fine = new GameObject("fine").AddComponent<Recorder>();
            for (int i = 0; i < 5; i++) host.Step(1 / 60f);
            // Update fails in each of the five steps, yet only one line may be logged for it.
            Assert.Single(lines, l => l.Contains("Throws on 'bad' failed in Update"));
            Assert.Contains(Recorder.Journal, e => e.EndsWith("r.Update"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void An_OnEnable_that_adds_a_component_during_SetActive_is_fine()
    {
        using var t = new TestHost();
        var go = new GameObject("g");
        // The object is active, so the first OnEnable runs here and brings enables to 1.
        // Activating it again makes 2, and the Recorder is added while the object is still
        // enabling its components.
        var adds = go.AddComponent<AddsOnEnable>();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, adds.enables);
        // The new Recorder must wake and enable once, not a second time from the activation that
        // was already under way.
        Assert.Equal(new[] { "0:r.Awake", "0:r.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void A_failing_enable_hook_is_reported_and_the_rest_of_the_tree_still_enables()
    {
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            using var host = OldHouse.Game.GameSetup.CreateHost(new GameHostOptions { Seed = 1, ComponentAssemblies = { typeof(TestHost).Assembly } });
            var go = new GameObject("g");
            // Inactive while the tree is put together, so the failing hook first runs on
            // SetActive(true) and not inside AddComponent.
            go.SetActive(false);
            go.AddComponent<BrokenEngineHook>();
            var child = new GameObject("c");
            child.transform.SetParent(go.transform);
            child.AddComponent<Recorder>().Label = "child";
            go.SetActive(true);
            go.SetActive(false);
            // The second activation shows that the earlier failure does not stop the child from
            // being enabled again, which gives the two OnEnable entries counted below.
            go.SetActive(true);
            Assert.Contains(lines, l => l.Contains("BrokenEngineHook on 'g' failed in OnEnable"));
            Assert.Equal(2, Recorder.Journal.Count(e => e.EndsWith("child.OnEnable")));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Instances_are_placed_and_parented_before_they_wake()
    {
        // The canvas stands at y = 5, so a child that woke before it was parented would report a
        // different position.
        using var c = new ContentFixture()
            .Resource("fx/spark", """{ "name": "spark", "components": [ { "type": "WhereAwake" } ] }""")
            .Scene("s", """{ "name": "s", "objects": [ { "name": "Canvas", "position": [0, 5, 0] } ] }""");
        using var t = new TestHost("s", contentRoot: c.root);
        WhereAwake.Seen.Clear();
        EngineObject.Instantiate("fx/spark", new Vector3(3, 0, 0), Quaternion.Identity);
        EngineObject.Instantiate("fx/spark", GameObject.Find("Canvas")!.transform);
        // The overlay helper has to keep the same order, so it is expected to report the same
        // position and parent as the direct call above it.
        OldHouse.Game.MessageBox.AddCanvasOverlay("fx/spark", "overlay", "Canvas");
        var original = GameObject.Find("spark")!;
        EngineObject.Instantiate(original, new Vector3(7, 0, 0), Quaternion.Identity);
        // WhereAwake notes its pose inside Awake, so these values prove that placing and parenting
        // came first. A null parent means the instance is at the root.
        Assert.Equal(new (Vector3, string?)[]
        {
            (new Vector3(3, 0, 0), null), (new Vector3(0, 5, 0), "Canvas"), (new Vector3(0, 5, 0), "Canvas"), (new Vector3(7, 0, 0), null),
        }, WhereAwake.Seen);
    }

    [Fact]
    public void A_copy_of_a_live_object_keeps_its_changes_children_and_inner_references()
    {
        using var c = new ContentFixture()
            .Resource("props/Box", """
                { "name": "box", "components": [ { "type": "Settings", "Count": 1, "Target": "lid" }, { "type": "BoxCollider" }, { "type": "Rigidbody", "useGravity": false } ],
                  "children": [ { "name": "lid" } ] }
                """)
            .Scene("s", """{ "name": "s", "objects": [ { "name": "outside" } ] }""");
        using var t = new TestHost("s", contentRoot: c.root);
        var box = EngineObject.Instantiate("props/Box");
        var s = box.GetComponent<Settings>()!;
        s.Count = 5;
        s.Other = null;
        // One entry points outside the copied tree and one inside it, since the copy has to treat
        // the two differently.
        s.Many = new List<GameObject> { GameObject.Find("outside")!, box.transform.Find("lid")!.gameObject };
        box.transform.Find("lid")!.localScale = new Vector3(2, 2, 2);
        // This child and the changed lid scale are not in the prefab file, so they can reach the
        // copy only if it is made from the live object.
        var extra = new GameObject("extra");
        extra.transform.SetParent(box.transform, false);
        extra.tag = "Bot";
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);

        var copy = EngineObject.Instantiate(box, new Vector3(1, 0, 0), Quaternion.Identity);
        var cs = copy.GetComponent<Settings>()!;
        var lid = copy.transform.Find("lid")!;
        Assert.Equal(5, cs.Count);
        Assert.Same(lid.gameObject, cs.Target);                        // inside the tree: the copy's own lid
        Assert.Same(GameObject.Find("outside"), cs.Many[0]);           // outside: the same object
        Assert.Same(lid.gameObject, cs.Many[1]);
        // With a shared list, adding an object to the copy would change the original as well.
        Assert.NotSame(s.Many, cs.Many);
        Assert.Equal(new Vector3(2, 2, 2), lid.localScale);
        Assert.Equal("Bot", copy.transform.Find("extra")!.gameObject.tag);
        Assert.Equal(new Vector3(1, 0, 0), copy.transform.position);
        Assert.False(copy.GetComponent<Rigidbody>()!.useGravity);            // settings are copied,
        Assert.Equal(Vector3.Zero, copy.GetComponent<Rigidbody>()!.velocity); // what happened in play is not
    }

    [Fact]
    public void A_disabled_behaviour_runs_no_coroutines_and_no_delayed_calls()
    {
        using var t = new TestHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.StartCoroutine(r.Steps());
        r.Invoke(nameof(Recorder.Later), 0.05f);
        r.enabled = false;                          // disabling stops what runs
        t.Seconds(0.3f);
        // Starting a coroutine while disabled still returns a handle, but one that is already
        // done, and not even step0 runs.
        var started = r.StartCoroutine(r.Steps());  // and nothing starts while disabled
        r.Invoke(nameof(Recorder.Later), 0f);
        t.Seconds(0.3f);
        Assert.True(started.isDone);
        Assert.False(r.IsInvoking(nameof(Recorder.Later)));
        // Only one step0 and neither step1 nor Later: the work under way was dropped, and the
        // attempts made while disabled left no trace.
        Assert.Equal(new[] { "0:r.Awake", "0:r.OnEnable", "0:r.step0", "0:r.OnDisable" }, Recorder.Journal);
        r.enabled = true;
        r.Invoke(nameof(Recorder.Later), 0f);
        t.Frames(1);
        Assert.EndsWith("r.Later", Recorder.Journal[^1]);
    }

    /// <summary>
    /// Turning a vector leaves small rounding errors, so positions are compared within 0.0001 units
    /// and not exactly.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
}

/// <summary>Adds a Recorder to its object the first time it is enabled again.</summary>
public sealed class AddsOnEnable : Behaviour
{
    /// <summary>
    /// The first enable comes from AddComponent itself, so the Recorder is added on the second,
    /// during SetActive.
    /// </summary>
    public int enables;
    protected override void OnEnable() { if (++enables == 2) gameObject.AddComponent<Recorder>(); }
}

/// <summary>Notes where it stands and under whom when it wakes.</summary>
public sealed class WhereAwake : Behaviour
{
    /// <summary>
    /// Static, so it keeps entries from earlier tests until it is cleared.
    /// </summary>
    public static readonly List<(Vector3 position, string? parent)> Seen = new();
    protected override void Awake() => Seen.Add((transform.position, transform.parent?.gameObject.name));
}

/// <summary>An engine-level component whose enable hook fails.</summary>
public sealed class BrokenEngineHook : Component
{
    /// <summary>
    /// Overrides the engine's internal hook and not OnEnable, yet the log is expected to report the
    /// failure under the name OnEnable.
    /// </summary>
    internal override void EngineEnable() => throw new InvalidOperationException("hook");
}

public sealed class Throws : Behaviour
{
    /// <summary>
    /// Fails in every frame, which is what lets the test tell one log line from one per frame.
    /// </summary>
    protected override void Update() => throw new InvalidOperationException("boom");
}
