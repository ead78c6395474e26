using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The test bed's agent: keeps walking towards the player, to watch navigation at work.</summary>
public sealed class SandboxFollower : Behaviour
{
    /// <summary>Seconds between two new destinations.</summary>
    public float RepathInterval = 0.5f;
    public float KeepDistance = 1.5f;
    NavMeshAgent? agent;
    Transform? player;
    float timer;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        player = GameObject.FindWithTag("Player")?.transform;
        if (agent != null) agent.stoppingDistance = KeepDistance;
    }

    protected override void Update()
    {
        if (agent == null || player == null) return;
        timer -= Time.deltaTime;
        if (timer > 0f) return;
        timer = RepathInterval;
        agent.destination = player.position;
    }
}
