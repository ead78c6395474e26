

namespace OldHouse.Platform;

/// <summary>The floor under the whole scene, and the player who drops below it.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>How far below the lowest fixed collider a player counts as fallen out of the world.</summary>
    internal const float FallOutMargin = 10f;
    internal const string SpawnPointName = "SpawnPoint";
    float lowestFloor = float.NaN;

    void SceneryChanged(Collider c)
    {
        if (c.owner == null && c is not CharacterController) lowestFloor = float.NaN;
    }

    /// <summary>The bottom of the lowest collider that is not a body, a controller or a trigger; −∞ without one.</summary>
    float LowestFloor()
    {
        if (!float.IsNaN(lowestFloor)) return lowestFloor;
        float low = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.owner != null || c is CharacterController || c.isTrigger || c.shape == null) continue;
            low = MathF.Min(low, c.shape.WorldBoundingBox.Min.Y);
        }
        return lowestFloor = float.IsPositiveInfinity(low) ? float.NegativeInfinity : low;
    }

    /// <summary>A player who dropped through the world (a bad teleport, a gap in a floor) wakes at the spawn point.</summary>
    void CatchFallenPlayers()
    {
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            if (!cc.CompareTag("Player")) continue;
            float floor = LowestFloor();
            if (cc.WorldCenter.Y >= floor - FallOutMargin) continue;
            var fell = cc.transform.position;
            var spawn = host.Find(SpawnPointName);
            if (spawn == null)
            {
                Log.Once(LogLevel.Warning, "fell-no-spawn", $"the player fell out of the world at {fell} and there is no \"{SpawnPointName}\" to put them back at");
                continue;
            }
            if (!cc.PlaceNear(spawn.transform.position)) cc.Place(spawn.transform.position);
            Log.Warning($"the player fell out of the world at {fell}; put back at {SpawnPointName}");
        }
    }
}
