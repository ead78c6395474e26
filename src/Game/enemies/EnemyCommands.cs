using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Console commands for playtesting the enemies.</summary>
static class EnemyCommands
{
    internal static void Register(GameConsole console) =>
        console.Register("spawn", a =>
        {
            // An enemy (or any prefab) where the scene has none: the dog in the house, for a look at it.
            if (a.Length < 5 || !GameConsole.TryFinite(a[2], out var x) || !GameConsole.TryFinite(a[3], out var y) || !GameConsole.TryFinite(a[4], out var z))
                return GameConsole.Err("spawn takes a resource and a position X Y Z, then a yaw if wanted");
            float yaw = 0;
            if (a.Length > 5 && !GameConsole.TryFinite(a[5], out yaw)) return GameConsole.Err("the yaw must be a number of degrees");
            if (!Resources.Exists(a[1])) return GameConsole.Err($"no resource '{a[1]}'");
            var go = EngineObject.Instantiate(a[1], new System.Numerics.Vector3(x, y, z), Mathf.Euler(0, yaw, 0));
            return GameConsole.Ok(string.Create(CultureInfo.InvariantCulture, $"{go.name} at {x:0.##} {y:0.##} {z:0.##}"));
        }, "spawn RESOURCE X Y Z [YAW]: creates an instance of a resource there");
}
