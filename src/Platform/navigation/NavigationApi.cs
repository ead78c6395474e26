using System.Numerics;

namespace OldHouse.Platform;

/// <summary>An agent that walks the navigation grid to its destination.</summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool isStopped;
    public Vector3 destination { get; set; }
    public float remainingDistance => 0;
    public Vector3 velocity { get; set; }
    public void ResetPath() { }
    public bool Warp(Vector3 position) { transform.position = position; return true; }
    public bool SetDestination(Vector3 target) { destination = target; return true; }
}

/// <summary>The navigation grid of the loaded scene, built at load from static walkable geometry.</summary>
internal sealed class NavigationWorld
{
    public NavigationWorld(GameHost host) { }
    public void Build() { }
    public void Clear() { }
}
