namespace MergeArena.Engine.Navigation;

/// <summary>
/// The enabled navigation agents of one engine, in the order they were switched on. Agents use
/// it to keep clear of each other; it is an engine service, so a new engine starts empty.
/// </summary>
public sealed class NavigationSystem
{
    private readonly List<NavMeshAgent> _agents = new();

    /// <summary>The enabled agents, in registration order.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>The navigation system of <paramref name="engine"/>, created on first use.</summary>
    public static NavigationSystem Of(GameEngine engine)
    {
        var s = engine.Get<NavigationSystem>();
        if (s == null) { s = new NavigationSystem(); engine.Register(s); }
        return s;
    }

    internal List<NavMeshAgent> List => _agents;

    internal void Add(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavMeshAgent a) => _agents.Remove(a);
}
