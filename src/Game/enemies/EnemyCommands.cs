/*
 * Adds two commands to the game console, one that places a prefab and one that tests the distance
 * between two objects. Each handler takes its arguments from index 1 of the word array, checks
 * them before it touches the scene, and answers with an Ok or Err text, so a playtest can go by
 * the result.
 */
using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Console commands for playtesting the enemies.</summary>
static class EnemyCommands
{
    internal static void Register(GameConsole console)
    {
        console.Register("spawn", a =>
        {
            // An enemy (or any prefab) where the scene has none: the dog in the house, for a look at it.
            if (a.Length < 5 || !GameConsole.TryFinite(a[2], out var x) || !GameConsole.TryFinite(a[3], out var y) || !GameConsole.TryFinite(a[4], out var z))
                return GameConsole.Err("spawn takes a resource and a position X Y Z, then a yaw if wanted");
            // Stays 0 when no sixth word is given; a yaw that is given but unreadable is refused
            // rather than ignored.
            float yaw = 0;
            if (a.Length > 5 && !GameConsole.TryFinite(a[5], out yaw)) return GameConsole.Err("the yaw must be a number of degrees");
            if (!Resources.Exists(a[1])) return GameConsole.Err($"no resource '{a[1]}'");
            var go = EngineObject.Instantiate(a[1], new System.Numerics.Vector3(x, y, z), Mathf.Euler(0, yaw, 0));
            // Invariant culture keeps the decimal point whatever the system language.
            return GameConsole.Ok(string.Create(CultureInfo.InvariantCulture, $"{go.name} at {x:0.##} {y:0.##} {z:0.##}"));
        }, "spawn RESOURCE X Y Z [YAW]: creates an instance of a resource there");
        console.Register("expectdistance", a =>
        {
            // How far an enemy is from the player (or any two objects), ground to ground.
            if (a.Length < 5 || !GameConsole.TryFinite(a[3], out var min) || !GameConsole.TryFinite(a[4], out var max))
                return GameConsole.Err("expectdistance takes two objects and a least and a greatest distance");
            var from = GameObject.Find(a[1]);
            var to = GameObject.Find(a[2]);
            // When both are missing, only the first is named.
            if (from == null || to == null) return GameConsole.Err($"no active object '{(from == null ? a[1] : a[2])}'");
            var d = from.transform.position - to.transform.position;
            // Height is left out: objects at (0, 0, 0) and (3, 5, 4) are 5.00 apart.
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            string text = string.Create(CultureInfo.InvariantCulture, $"{a[1]} is {flat:0.00} m from {a[2]}");
            // Both limits are included, and the unrounded distance is compared: 2.004 prints as
            // 2.00 yet fails a greatest distance of 2.
            return flat >= min && flat <= max ? GameConsole.Ok(text) : GameConsole.Err(text + string.Create(CultureInfo.InvariantCulture, $", not {min:0.##} to {max:0.##}"));
        }, "expectdistance A B MIN MAX: objects A and B stand MIN to MAX metres apart (measured flat)");
    }
}
