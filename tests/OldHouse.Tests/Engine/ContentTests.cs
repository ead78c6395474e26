/*
 * Loads scenes and prefabs from JSON and checks the objects that come out, or the error that stops
 * the load. Apart from the last test, which walks the game's own content, the tests write JSON
 * through a ContentFixture, start a TestHost on its root, load or instantiate, and then look at
 * the result through GameObject.Find or the host. The component classes at the top exist to be
 * named in that JSON. Recorder.Journal is static and outlives a host, so a test that reads it
 * clears it after its setup and before the step it examines.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

/// <summary>
/// Content writes these by name, as in "Mode": "Angry". The error for an unknown name lists them in
/// declared order, so adding, renaming or reordering them breaks the "Sleepy" row in Mistakes.
/// </summary>
public enum SettingMode { Calm, Angry }

/// <summary>A component with one setting of every kind content can assign.</summary>
public sealed class Settings : Behaviour
{
    /// <summary>
    /// Takes whole numbers only: content that gives 1.5 or "three" is refused, not rounded or
    /// parsed.
    /// </summary>
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    /// <summary>
    /// Written as a list of exactly three numbers; [1, 2] is an error and does not leave z at 0.
    /// </summary>
    public Vector3 Where;
    public Color Tint;
    public SettingMode Mode;
    /// <summary>
    /// Content gives the name of an object, and the load fails if no object has it. It stays null
    /// when the file does not mention it.
    /// </summary>
    public GameObject? Target;
    /// <summary>
    /// Also written as an object's name, but the field receives the Recorder on that object, so
    /// naming an object without one is an error.
    /// </summary>
    public Recorder? Other;
    /// <summary>
    /// Written as a list of object names and filled in the same order. A single name outside a list
    /// is refused.
    /// </summary>
    public List<GameObject> Many = new();
    // Types content cannot set: naming them in a file is a mistake, not a silent default.
    public long Big;
    public float? Maybe;
    public Pair Both;
    /// <summary>
    /// A property because a class cannot have a field of a ref struct type. The getter returns an
    /// empty span and the setter drops its value, as the test only needs the name and type to
    /// exist.
    /// </summary>
    public Span<int> Window { get => default; set { } }
}

/// <summary>
/// Having public fields does not make a struct settable: the object { "a": 1 } given to Both is
/// refused as a whole.
/// </summary>
public struct Pair { public int a, b; }

/// <summary>Declares a delayed call to a method it does not have.</summary>
[Invokes("Missing")]
public sealed class BadInvoker : Behaviour { }

/// <summary>Builds two children at load, as the geometry helpers do.</summary>
public sealed class TwoChildren : Behaviour, IContentBuilder
{
    /// <summary>
    /// Content has to assign this before Build runs, since Build reads it once to place the
    /// children.
    /// </summary>
    public float Gap = 1;
    /// <summary>
    /// Leaves the children's static flag alone. The scene test still expects it on them, because
    /// the object they are built under is declared static.
    /// </summary>
    public void Build()
    {
        for (int i = 0; i < 2; i++)
        {
            var c = new GameObject("built" + i);
            // Passing false keeps the child's local pose as it is instead of preserving its world
            // pose, so the child follows wherever the scene put the parent.
            c.transform.SetParent(transform, false);
            c.transform.localPosition = new Vector3(i * Gap, 0, 0);
        }
    }
}

public class ContentTests
{
    /// <summary>
    /// Has a Settings on the root and another on a child, so that an override can be aimed at
    /// either level. The value "plain" is also the baseline that shows whether a second instance is
    /// untouched by changes to the first.
    /// </summary>
    const string Prefab = """
        { "name": "barrel", "components": [ { "type": "Settings", "Count": 1, "Label": "plain" } ],
          "children": [ { "name": "lid", "components": [ { "type": "Settings", "Speed": 2 } ] } ] }
        """;

    [Fact]
    public void A_scene_builds_objects_prefabs_overrides_and_references()
    {
        // Object "a" refers to "b" and "barrel1", which come later in the file, so references can
        // be bound only once the objects they name exist. The override keys use "Settings.Label"
        // for the prefab's root and "lid>Settings.Speed" for its child.
        using var c = new ContentFixture().Resource("props/Barrel", Prefab).Scene("s", """
            { "name": "s", "settings": { "fogDensity": 0.2 },
              "objects": [
                { "name": "a", "tag": "Bot", "layer": "Ignore Raycast", "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [ { "type": "Settings", "Count": 7, "Speed": 1.5, "Label": "x", "Flag": true,
                                    "Where": [4, 5, 6], "Tint": "#ff000080", "Mode": "Angry",
                                    "Target": "b", "Other": "b", "Many": ["b", "barrel1"] } ] },
                { "name": "b", "active": false, "components": [ { "type": "Recorder" } ] },
                { "prefab": "props/Barrel", "name": "barrel1", "position": [0, -3, 0],
                  "set": { "Settings.Label": "kicked", "lid>Settings.Speed": 9 } },
                { "name": "built", "static": true, "components": [ { "type": "TwoChildren", "Gap": 2 } ] } ] }
            """);
        using var t = new TestHost(contentRoot: c.root);
        t.host.LoadScene("s");

        var a = GameObject.Find("a")!;
        var s = a.GetComponent<Settings>()!;
        // The layer is written by name and arrives as a number: "Ignore Raycast" becomes 2.
        Assert.Equal(("Bot", 2), (a.tag, a.layer));
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.Equal((7, 1.5f, "x", true, SettingMode.Angry), (s.Count, s.Speed, s.Label, s.Flag, s.Mode));
        Assert.Equal(new Vector3(4, 5, 6), s.Where);
        // The last two hex digits are the alpha: 80 in hex is 128, and 128 / 255 is about 0.502,
        // compared to three decimals.
        Assert.Equal(1f, s.Tint.r); Assert.Equal(128 / 255f, s.Tint.a, 3);
        // GameObject.Find skips inactive objects and would return null for "b".
        var b = t.host.FindIncludingInactive("b")!;
        Assert.Same(b, s.Target);                          // inactive objects can be referenced
        Assert.Same(b.GetComponent<Recorder>(), s.Other);
        // The prefab instance answers to "barrel1", the name the scene gives it, not to "barrel"
        // from the prefab's own file.
        Assert.Equal(new[] { "b", "barrel1" }, s.Many.Select(g => g.name));

        var barrel = GameObject.Find("barrel1")!;
        Assert.Equal("kicked", barrel.GetComponent<Settings>()!.Label);
        // The prefab sets this Speed to 2, and the override that steps down to the lid makes it 9.
        Assert.Equal(9f, barrel.transform.Find("lid")!.gameObject.GetComponent<Settings>()!.Speed);
        Assert.Equal(new Vector3(0, -3, 0), barrel.transform.position);

        var built = GameObject.Find("built")!;
        Assert.Equal(2, built.transform.childCount);
        // Build never sets this flag, so it must have been carried from the root's "static": true
        // to the children made during the load.
        Assert.True(built.transform.GetChild(1).gameObject.isStatic);
        // Child 1 stands at 1 * Gap. The file's Gap of 2 gives x = 2, while the default of 1 would
        // give x = 1, so this also proves that settings are assigned before Build.
        Assert.Equal(new Vector3(2, 0, 0), built.transform.GetChild(1).position);
        Assert.Equal(0.2f, t.host.activeScene.renderSettings.fogDensity);
    }

    /// <summary>
    /// Each row pairs a broken scene with a piece of the message it must cause. The object is named
    /// by its path, with the component type after a colon, as in "a/k:Settings". The pieces are
    /// searched for anywhere in the message, so a row may leave out that prefix.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "a: unknown component type 'NoSuchThing'" },
        { """{ "name": "s", "objects": [ { "name": "a", "children": [ { "name": "k", "components": [ { "type": "Settings", "Cuont": 1 } ] } ] } ] }""", "a/k:Settings: Settings has no setting 'Cuont'" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Count": "three" } ] } ] }""", "a:Settings: 'Count': expected a whole number" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Count": 1.5 } ] } ] }""", "'Count': expected a whole number" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Where": [1, 2] } ] } ] }""", "'Where': expected 3 numbers" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Mode": "Sleepy" } ] } ] }""", "'Mode': expected one of Calm, Angry" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Target": "ghost" } ] } ] }""", "a:Settings: 'Target': no object named 'ghost'" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Other": "a" } ] } ] }""", "'Other': 'a' has no Recorder" },
        { """{ "name": "s", "objects": [ { "prefab": "props/Missing", "name": "m" } ] }""", "m: prefab 'props/Missing'" },
        { """{ "name": "s", "objects": [ { "name": "a", "positon": [0, 0, 0] } ] }""", "a: unknown key 'positon'" },
        { """{ "name": "s", "objects": [ { "name": "a", "layer": "Walls" } ] }""", "a: 'layer': unknown layer 'Walls'" },
        { """{ "name": "s", "objects": [ { "name": "a", """, "not valid JSON" },
        // Settings of types content cannot express.
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Big": 5 } ] } ] }""", "a:Settings: 'Big': a setting of type Int64 cannot be set from content" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Maybe": 1 } ] } ] }""", "'Maybe': a setting of type Nullable`1 cannot be set from content" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Both": { "a": 1 } } ] } ] }""", "'Both': a setting of type Pair cannot be set from content" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Window": [1] } ] } ] }""", "'Window': a setting of type Span`1 cannot be set from content" },
        // Shapes that used to throw raw exceptions.
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Speed": 1e400 } ] } ] }""", "a:Settings: 'Speed': the number is out of range" },
        { """{ "name": "s", "objects": [ { "name": "a", "position": [0, 1e39, 0] } ] }""", "a: 'position': the number is out of range" },
        { """{ "name": "s", "objects": [ { "name": 5 } ] }""", "'name' must be a text" },
        { """{ "name": "s", "objects": [ { "prefab": 5 } ] }""", "'prefab' must be a text" },
        { """{ "name": "s", "objects": [ { "name": "a", "tag": false } ] }""", "a: 'tag': expected a text" },
        { """{ "name": "s", "objects": [ { "name": "a", "active": "yes" } ] }""", "a: 'active': expected true or false" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Many": "b" } ] }, { "name": "b" } ] }""", "a:Settings: 'Many': expected a list of object names" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Many": [3] } ] } ] }""", "'Many': expected an object name" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Settings", "Target": ["b"] } ] }, { "name": "b" } ] }""", "'Target': expected an object name" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ 5 ] } ] }""", "a: a component needs a \"type\"" },
        // Operations named by buttons and toggles, and delayed calls a class declares, are checked at load.
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Button", "onClick": "Shoot" } ] } ] }""", "a:Button: 'onClick': expected Component.Method" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Button", "onClick": "Gun.Shoot" } ] } ] }""", "a:Button: 'onClick': no component type 'Gun'" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Button", "onClick": "Recorder.Shoot" } ] } ] }""", "'onClick': Recorder has no parameterless method 'Shoot'" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Toggle", "onValueChanged": "Recorder.Nope" } ] } ] }""", "a:Toggle: 'onValueChanged': Recorder has no parameterless method 'Nope'" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "BadInvoker" } ] } ] }""", "a:BadInvoker: [Invokes] names 'Missing', which is not a parameterless method of BadInvoker" },
        // Values outside what the engine can use.
        { """{ "name": "s", "objects": [ { "name": "a", "layer": 32 } ] }""", "a: 'layer': a layer is 0 to 31" },
        { """{ "name": "s", "objects": [ { "name": "a", "layer": -1 } ] }""", "a: 'layer': a layer is 0 to 31" },
        { """{ "name": "s", "objects": [ { "name": "a", "scale": [1, 0, 1] } ] }""", "a: 'scale': an axis of 0 flattens the object" },
        { """{ "name": "s", "objects": [ { "name": "a", "scale": 0 } ] }""", "a: 'scale': an axis of 0 flattens the object" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "SphereCollider", "radius": -1 } ] } ] }""", "a:SphereCollider: 'radius': must be at least 0" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "CapsuleCollider", "height": -2 } ] } ] }""", "a:CapsuleCollider: 'height': must be at least 0" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "CharacterController", "radius": -0.5 } ] } ] }""", "a:CharacterController: 'radius': must be at least 0" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Stairs", "steps": 2000000000 } ] } ] }""", "a:Stairs: 'steps': must be 1 to 500" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Stairs", "steps": 0 } ] } ] }""", "a:Stairs: 'steps': must be 1 to 500" },
        { """{ "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Room", "size": [4, 3, 100000] } ] } ] }""", "a:Room: 'size': must be" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Content_mistakes_fail_loudly_naming_file_and_object(string scene, string message)
    {
        // The host starts without a scene, so the exception comes from the LoadScene call that
        // Assert.Throws wraps and not from the setup.
        using var c = new ContentFixture().Scene("s", scene);
        using var t = new TestHost(contentRoot: c.root);
        var ex = Assert.Throws<ContentException>(() => t.host.LoadScene("s"));
        // The message has to open with the file, whatever the mistake is, even when the JSON
        // cannot be parsed and there is no object to name.
        Assert.StartsWith("content/scenes/s.json", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Mirroring_scales_load()
    {
        // The counterpart of the zero-scale rows in Mistakes: a negative axis mirrors the object
        // and must arrive unchanged, while an axis of 0 is refused.
        using var c = new ContentFixture().Scene("s", """{ "name": "s", "objects": [ { "name": "a", "scale": [-1, 1, 2] } ] }""");
        using var t = new TestHost("s", contentRoot: c.root);
        Assert.Equal(new Vector3(-1, 1, 2), GameObject.Find("a")!.transform.localScale);
    }

    /// <summary>
    /// The first case is a prefab that holds itself directly. The second goes round through another
    /// prefab, b &gt; c &gt; b, with the link in b placed one child deeper, so the check has to
    /// follow nested children as well.
    /// </summary>
    [Theory]
    [InlineData("props/a", "props/a > props/a")]
    [InlineData("props/b", "props/b > props/c > props/b")]
    public void A_prefab_that_contains_itself_fails_the_load_naming_the_chain(string used, string chain)
    {
        // The scene text uses a $$ raw string: single braces stay part of the JSON, and only the
        // doubled ones around used are filled in.
        using var c = new ContentFixture()
            .Resource("props/a", """{ "name": "a", "children": [ { "prefab": "props/a" } ] }""")
            .Resource("props/b", """{ "name": "b", "children": [ { "name": "x", "children": [ { "prefab": "props/c" } ] } ] }""")
            .Resource("props/c", """{ "name": "c", "children": [ { "prefab": "props/b" } ] }""")
            .Scene("s", $$"""{ "name": "s", "objects": [ { "prefab": "{{used}}", "name": "p" } ] }""");
        using var t = new TestHost(contentRoot: c.root);
        var ex = Assert.Throws<ContentException>(() => t.host.LoadScene("s"));
        // The object is "p", the name given in the scene, because the prefab never got far enough
        // to supply one.
        Assert.StartsWith("content/scenes/s.json: p: ", ex.Message);
        Assert.Contains("prefab cycle " + chain, ex.Message);
        // The same prefab must also be refused when code instantiates it by path, with no scene
        // file involved.
        Assert.Throws<ContentException>(() => EngineObject.Instantiate(used));
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_previous_one_running()
    {
        using var c = new ContentFixture()
            .Scene("one", """{ "name": "one", "objects": [ { "name": "old", "components": [ { "type": "Recorder", "Label": "old" } ] } ] }""")
            .Scene("bad", """{ "name": "bad", "objects": [ { "name": "x" }, { "name": "y", "components": [ { "type": "Settings", "Target": "ghost" } ] } ] }""");
        using var t = new TestHost("one", contentRoot: c.root);
        var old = GameObject.Find("old")!;
        // Marks the live object. Had a failed load rebuilt scene "one" from its file, the label
        // would be back to "old".
        old.GetComponent<Recorder>()!.Label = "changed in play";
        t.Frames(1);
        // Removes the calls from the start of scene "one", so what the journal holds afterwards
        // was caused by the three failing loads.
        Recorder.Journal.Clear();

        Assert.Throws<ContentException>(() => t.host.LoadScene("bad"));  // start-up
        // Unlike the direct call above, the console does not throw; it hands back a result whose
        // ok is false.
        Assert.False(t.host.console.Execute("scene bad").ok);              // the console
        // This only asks for the load, so nothing throws here. The attempt is made during the
        // frames that follow.
        SceneManager.LoadScene("bad");                                     // game code
        t.Frames(2);

        Assert.Equal("one", SceneManager.GetActiveScene().name);
        Assert.Same(old, GameObject.Find("old"));
        Assert.Equal("changed in play", old.GetComponent<Recorder>()!.Label);
        // "x" is valid and stands before the faulty "y", so it is the object most likely to be
        // left over. The lookup includes inactive objects, so a hidden leftover would be found
        // too.
        Assert.Null(t.host.FindIncludingInactive("x"));
        // No OnDestroy means the old scene was not torn down, and no Awake means it was not built
        // again.
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains("OnDestroy") || e.Contains("Awake"));
    }

    [Fact]
    public void A_new_scene_binds_its_references_to_its_own_objects_not_to_the_old_scene()
    {
        // Both scenes have a "door", and only the one in "two" is tagged Bot, so the tag tells
        // which of them the key was bound to.
        using var c = new ContentFixture()
            .Scene("one", """{ "name": "one", "objects": [ { "name": "door" } ] }""")
            .Scene("two", """{ "name": "two", "objects": [ { "name": "key", "components": [ { "type": "Settings", "Target": "door" } ] }, { "name": "door", "tag": "Bot" } ] }""");
        using var t = new TestHost("one", contentRoot: c.root);
        t.host.LoadScene("two");
        var target = GameObject.Find("key")!.GetComponent<Settings>()!.Target;
        // A destroyed object compares equal to null even though the variable still holds it, so
        // this comparison catches a reference to the old scene's door.
        Assert.True(target != null, "the reference points at a released object");
        Assert.Equal("Bot", target!.tag);
    }

    [Fact]
    public void A_resource_that_fails_to_instantiate_leaves_nothing_behind()
    {
        using var c = new ContentFixture()
            .Resource("props/half", """
                { "name": "half", "children": [ { "name": "halfChild", "components": [ { "type": "Recorder" } ] },
                                                { "name": "pointer", "components": [ { "type": "Settings", "Target": "nowhere" } ] } ] }
                """)
            .Scene("s", """{ "name": "s" }""");
        using var t = new TestHost("s", contentRoot: c.root);
        // The scene is already loaded here, so the count is a baseline that has to be matched
        // exactly after the failure.
        int before = t.host.objectCount;
        Recorder.Journal.Clear();
        var ex = Assert.Throws<ContentException>(() => EngineObject.Instantiate("props/half"));
        Assert.Contains("'Target': no object named 'nowhere'", ex.Message);
        Assert.Equal(before, t.host.objectCount);
        Assert.Null(t.host.FindIncludingInactive("half"));
        Assert.Null(t.host.FindIncludingInactive("halfChild"));
        // The child with the Recorder is valid and comes before the faulty one. An empty journal
        // shows that it never woke, so a prefab's components must not wake until its references
        // have been bound.
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void A_failed_load_leaves_no_half_built_objects_behind_for_the_next_scene()
    {
        // Here no scene was running before the failure, and the fault is an unknown component type
        // on "y", found after the valid "x" in the file.
        using var c = new ContentFixture()
            .Scene("bad", """{ "name": "bad", "objects": [ { "name": "x" }, { "name": "y", "components": [ { "type": "Nope" } ] } ] }""")
            .Scene("good", """{ "name": "good", "objects": [ { "name": "z" } ] }""");
        using var t = new TestHost(contentRoot: c.root);
        Assert.Throws<ContentException>(() => t.host.LoadScene("bad"));
        t.host.LoadScene("good");
        Assert.Null(GameObject.Find("x"));
        Assert.NotNull(GameObject.Find("z"));
    }

    [Fact]
    public void Resources_are_instantiated_fresh_and_bad_paths_are_refused()
    {
        using var c = new ContentFixture().Resource("props/Barrel", Prefab).Scene("s", """{ "name": "s" }""");
        using var t = new TestHost("s", contentRoot: c.root);
        // The placed form sets the root's position. The call below gives no pose and returns an
        // independent second instance.
        var one = EngineObject.Instantiate("props/Barrel", new Vector3(1, 0, 0), Quaternion.Identity);
        var two = EngineObject.Instantiate("props/Barrel");
        one.GetComponent<Settings>()!.Label = "changed";
        Assert.Equal("plain", two.GetComponent<Settings>()!.Label);
        Assert.Equal(new Vector3(1, 0, 0), one.transform.position);
        // The scene file does exist at that relative place beside the resources folder, so the
        // answer is false because the path climbs out of the folder, not because the file is
        // missing.
        Assert.False(Resources.Exists("../scenes/s"));
        Assert.Throws<ContentException>(() => EngineObject.Instantiate("../scenes/s"));
    }

    [Fact]
    public void Scene_loads_the_game_asks_for_release_the_old_scene_but_not_persistent_objects()
    {
        using var c = new ContentFixture()
            .Scene("one", """{ "name": "one", "objects": [ { "name": "old", "components": [ { "type": "Recorder", "Label": "old" } ] } ] }""")
            .Scene("two", """{ "name": "two", "objects": [ { "name": "new" } ] }""");
        using var t = new TestHost("one", contentRoot: c.root);
        var keeper = new GameObject("keeper");
        // Without this the keeper would be released together with scene "one" at the swap.
        EngineObject.DontDestroyOnLoad(keeper);
        Recorder.Journal.Clear();
        SceneManager.LoadScene("two");
        // LoadScene only queues the change: code that runs after it in the same frame still sees
        // the old scene.
        Assert.Equal("one", SceneManager.GetActiveScene().name);
        t.Frames(2); // built, then swapped
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("new"));
        Assert.NotNull(GameObject.Find("keeper"));
        // Journal entries start with a frame number, so only the end of the entry is compared.
        Assert.Contains(Recorder.Journal, e => e.EndsWith("old.OnDestroy"));
    }

    /// <summary>
    /// Has no assertions of its own: a ContentException from a broken file fails the test, and its
    /// message names the culprit.
    /// </summary>
    [Fact]
    public void Every_scene_and_resource_of_the_game_loads()
    {
        using var t = new TestHost();
        var root = t.host.contentRoot;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json"))
            t.host.LoadScene(Path.GetFileNameWithoutExtension(file));
        foreach (var file in Directory.GetFiles(Path.Combine(root, "resources"), "*.json", SearchOption.AllDirectories))
        {
            // Turns a file into the path Instantiate expects: relative to resources, without the
            // five characters of ".json" and with forward slashes. For example
            // resources/props/Barrel.json becomes props/Barrel, also where the separator is a
            // backslash.
            var path = Path.GetRelativePath(Path.Combine(root, "resources"), file)[..^5].Replace('\\', '/');
            var go = EngineObject.Instantiate(path);
            EngineObject.Destroy(go);
            // Destroy takes effect at the end of a frame, so without this step the instances would
            // pile up while the loop runs.
            t.Frames(1);
        }
    }
}
