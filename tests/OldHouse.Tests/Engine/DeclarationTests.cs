/*
 * Compares what component classes declare in their Finds, FindsTag and Invokes attributes with
 * what scenes and classes really have. Problems does the scene part: it reads the host's active
 * scene, so a scene must be loaded first, and returns one line of text per fault. One test runs it
 * over the game's scenes and expects nothing, and another runs it over a deliberately faulty scene
 * to prove that it notices. The last two ask the component registry about delayed calls and about
 * classes that share a name.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

/// <summary>Looks things up by name and tag, and says so.</summary>
[Finds("door", "lamp", "switch", "Player")]
[FindsTag("Bot")]
public sealed class Seeker : Behaviour { }

/// <summary>A test class with the name of a game component: the game's must keep the name.</summary>
public sealed class SandboxButton : Behaviour { }

public class DeclarationTests
{
    /// <summary>
    /// What the loaded scene lacks for the names and tags its components declare: each name once and active,
    /// each tag on an active object, and one player.
    /// </summary>
    internal static List<string> Problems(GameHost host)
    {
        var problems = new List<string>();
        var scene = host.activeScene.name;
        // Inactive objects stay in the list, so that they can be reported as inactive instead of
        // missing. Objects that belong to another scene are left out.
        var objects = host.objects.Where(g => g && g.scene == host.activeScene).ToList();
        // A lookup gives an empty sequence for a name it does not hold, so byName[name] below
        // needs no check first.
        var byName = objects.ToLookup(g => g.name);
        // Sorted by ordinal comparison so that the report comes out in the same order on any
        // machine. The test with the faulty scene compares the whole list and depends on this.
        var names = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var tags = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var hidden = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var g in objects)
            foreach (var c in g.GetComponents<Component>())
            {
                var t = c.GetType();
                // Passing true includes attributes inherited from a base class, so a derived
                // component is held to its base's needs too.
                foreach (var f in t.GetCustomAttributes(typeof(FindsAttribute), true).Cast<FindsAttribute>())
                    foreach (var n in f.names) Add(f.hides ? hidden : names, n, t.Name);
                foreach (var f in t.GetCustomAttributes(typeof(FindsTagAttribute), true).Cast<FindsTagAttribute>())
                    foreach (var n in f.tags) Add(tags, n, t.Name);
            }
        // At most one line per name: a duplicate is reported as such without looking at whether
        // the copies are active.
        foreach (var (name, users) in names)
        {
            var found = byName[name].ToList();
            var who = string.Join(", ", users);
            if (found.Count == 0) problems.Add($"{scene}: no '{name}' ({who} finds it)");
            else if (found.Count > 1) problems.Add($"{scene}: {found.Count} objects named '{name}' ({who} finds one): {string.Join(", ", found.Select(g => g.path))}");
            else if (!found[0].activeInHierarchy) problems.Add($"{scene}: '{found[0].path}' is inactive at load ({who} finds it)");
        }
        // Found and hidden at the start: there once, and not hidden by anything else.
        foreach (var (name, users) in hidden)
        {
            // The object itself may be inactive here, since its finder hides it anyway. Only an
            // inactive parent is a problem, because then switching the object on again would not
            // make it visible.
            var found = byName[name].ToList();
            var who = string.Join(", ", users);
            if (found.Count != 1) problems.Add($"{scene}: {found.Count} objects named '{name}' ({who} finds and hides one)");
            else if (found[0].transform.parent is { } parent && !parent.gameObject.activeInHierarchy)
                problems.Add($"{scene}: '{found[0].path}' sits under an inactive object ({who} finds it)");
        }
        // One active object is enough for a tag, and several are fine, unlike names, which must be
        // unique.
        foreach (var (tag, users) in tags)
            if (!objects.Any(g => g.CompareTag(tag) && g.activeInHierarchy))
                problems.Add($"{scene}: no active object tagged '{tag}' ({string.Join(", ", users)} finds it)");
        // An object counts as a player by its tag or by its name, and one with both is listed
        // once. Inactive ones count too.
        var players = objects.Where(g => g.CompareTag("Player") || g.name == "Player").Select(g => g.path).ToList();
        if (players.Count > 1) problems.Add($"{scene}: more than one player: {string.Join(", ", players)}");
        return problems;

        // Collects the class names that use a key. The set keeps each class once, so ten objects
        // with the same component still give a single mention.
        static void Add(SortedDictionary<string, SortedSet<string>> d, string key, string user)
        {
            if (!d.TryGetValue(key, out var s)) d[key] = s = new SortedSet<string>(StringComparer.Ordinal);
            s.Add(user);
        }
    }

    [Fact]
    public void Every_scene_has_what_its_components_declare_they_find()
    {
        using var t = new TestHost();
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(t.host.contentRoot, "scenes"), "*.json").Order())
        {
            t.host.LoadScene(Path.GetFileNameWithoutExtension(file));
            problems.AddRange(Problems(t.host));
        }
        // The problems of all scenes are gathered first, so one failing run shows the complete
        // list.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_reports_missing_inactive_and_duplicate_names_missing_tags_and_a_second_player()
    {
        // The second door sits under "hall" to show that nested objects count as duplicates.
        // "Player" is matched by name and "body" by tag, which makes two players. The name
        // "Player" that Seeker looks for is there once and active, so it gives no line.
        using var c = new ContentFixture().Scene("s", """
            { "name": "s", "objects": [
                { "name": "seeker", "components": [ { "type": "Seeker" } ] },
                { "name": "door" }, { "name": "hall", "children": [ { "name": "door" } ] },
                { "name": "lamp", "active": false },
                { "name": "Player" }, { "name": "body", "tag": "Player" },
                { "name": "bot", "tag": "Bot", "active": false } ] }
            """);
        using var t = new TestHost("s", contentRoot: c.root);
        Assert.Equal(new[]
        {
            "s: 2 objects named 'door' (Seeker finds one): door, hall/door",
            "s: 'lamp' is inactive at load (Seeker finds it)",
            "s: no 'switch' (Seeker finds it)",
            "s: no active object tagged 'Bot' (Seeker finds it)",
            "s: more than one player: Player, body",
        }, Problems(t.host));
    }

    [Fact]
    public void Component_classes_declare_only_delayed_calls_they_have()
    {
        using var t = new TestHost();
        // The test assembly is left out because BadInvoker declares a missing method on purpose. A
        // class without a fault has a null declarationError.
        var wrong = t.host.registry.allClasses
            .Where(c => c.Assembly != typeof(DeclarationTests).Assembly)
            .Select(c => (c, error: t.host.registry.Plan(c).declarationError))
            .Where(x => x.error != null)
            .Select(x => $"{x.c.FullName}: {x.error}");
        Assert.Empty(wrong);
    }

    [Fact]
    public void Engine_and_game_classes_keep_their_names_over_test_classes()
    {
        // The test assembly is listed first, so a rule by which the first class found keeps the
        // name would fail here.
        var registry = new ComponentRegistry([typeof(DeclarationTests).Assembly, typeof(OldHouse.Game.GameSetup).Assembly]);
        Assert.True(registry.TryGet("SandboxButton", out var type));
        Assert.Equal(typeof(OldHouse.Game.SandboxButton), type);
        Assert.True(registry.TryGet("Seeker", out var seeker));
        Assert.Equal(typeof(Seeker), seeker);
        // Losing the name does not remove the test class: it is still listed among the classes.
        Assert.Contains(typeof(SandboxButton), registry.allClasses);
    }
}
