using System.Globalization;
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Tests.Enemies;

/// <summary>
/// A flat floor with the real enemy prefabs on it, a bare player rig (its head collider and nothing else), the
/// spawn point, the skull label and optional extras, in a scene of the given name.
/// </summary>
static class EnemyFixture
{
    static string Real(string relative) => File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, relative));

    static readonly string[] Copied =
    [
        "resources/enemies/GrandPA.json", "resources/enemies/GrandMA.json", "resources/enemies/GrandPAFigure.json", "resources/enemies/GrandMAFigure.json", "resources/bullet.json", "sounds/presets.json",
        "resources/sound/kickSound.json", "resources/sound/deadman.json", "resources/soundHuman/SoundGrandpaLaught1.json",
        "resources/soundHuman/SoundGrannyLaught1.json", "resources/soundHuman/SoundGrannyLaught2.json",
    ];

    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    public static string Spot(string name, Vector3 at) => $$"""{ "name": "{{name}}", "position": {{V(at)}} }""";
    public static string Wall(string name, Vector3 at, Vector3 size) =>
        $$"""{ "name": "{{name}}", "static": true, "position": {{V(at)}}, "components": [ { "type": "BoxCollider", "size": {{V(size)}} } ] }""";

    /// <summary>Content with one scene; the extras are more objects of it.</summary>
    public static ContentFixture Content(string scene = "fixture", string extras = "", bool grandpa = true, bool granny = false,
        Vector3? grandpaAt = null, Vector3? grannyAt = null)
    {
        var c = new ContentFixture();
        foreach (var f in Copied) c.Write(f, Real(f));
        var pa = grandpa ? $$"""
            { "prefab": "enemies/GrandPA", "name": "GrandPA", "position": {{V(grandpaAt ?? Vector3.Zero)}} },
            { "name": "PosGrandPA", "position": {{V(grandpaAt ?? Vector3.Zero)}} },
            """ : "";
        var ma = granny ? $$"""{ "prefab": "enemies/GrandMA", "name": "GrandMA", "position": {{V(grannyAt ?? new Vector3(-10, 0, 0))}} },""" : "";
        c.Scene(scene, $$"""
        { "name": "{{scene}}", "objects": [
          { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [120, 0.2, 120] } ] },
          { "name": "FPSController", "tag": "Player", "layer": "Ignore Raycast", "position": [0, 0.9, 30], "children": [
            { "name": "PlayerHead", "tag": "PlayerHead", "position": [0, 0.8, 0], "components": [ { "type": "SphereCollider", "radius": 0.22 } ] } ] },
          { "name": "SpawnPoint", "position": [40, 0.9, 40] },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "IcoSkullText", "components": [ { "type": "RectTransform" }, { "type": "Label", "text": "0" } ] } ] },
          {{pa}}
          {{ma}}
          {{(extras.Length > 0 ? extras + "," : "")}}
          { "name": "End" } ] }
        """);
        c.Scene("badend", """{ "name": "badend", "objects": [] }""");
        return c;
    }

    public static GameObject Rig => GameObject.Find("FPSController")!;

    /// <summary>Puts the player's rig (its centre, 0.9 above the floor) where the enemy's feet-to-centre distance is as asked.</summary>
    public static void PlaceAt(Enemy e, float degrees, float distance)
    {
        // The rig's centre stands 0.9 above the enemy's feet: the distance is measured in 3D.
        float flat = MathF.Sqrt(MathF.Max(0, distance * distance - 0.81f));
        var fwd = e.transform.forward;
        var dir = Vector3.Transform(new Vector3(fwd.X, 0, fwd.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        Rig.transform.position = e.transform.position + Vector3.Normalize(dir) * flat + new Vector3(0, 0.9f, 0);
    }
}
