/*
 * Drives NavMeshAgent through a real engine, one simulated frame at a time, and checks where it
 * stands, what it reports and how it turns. The movement tests share one pattern: place agents,
 * tick once, set destinations, advance with Tick, Run (frames) or RunFor (seconds), then compare
 * positions. Arrival is read from hasPath turning false. Later tests put several agents together
 * to check spacing and crowding, then repeatability and the registry each engine keeps of its
 * enabled agents.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Navigation;

[Collection("Log")]
public class NavMeshAgentTests : EngineTest
{
    /// <summary>
    /// Turns frame counts into seconds, so it has to equal the step of the engine clock that the
    /// tests tick; the determinism test sets up the same 1/60.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Height comes last and defaults to 0 because movement and distance are judged on the XZ
    /// plane; only tests about height pass it.
    /// </summary>
    private static NavMeshAgent Agent(string name, float x, float z, float y = 0f)
    {
        var a = Make.On<NavMeshAgent>(name);
        a.transform.position = new Vector3(x, y, z);
        return a;
    }

    /// <summary>
    /// Leaves Y out, matching how remainingDistance is expected to measure.
    /// </summary>
    private static float Planar(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// Degrees from +Z, positive toward +X, in the range -180 to 180. The sign can go either way
    /// during a half turn, so compare magnitudes there.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Q.Rad2Deg;

    [Theory]
    [InlineData(3.5f, 8f, 10f)]
    [InlineData(1f, 8f, 5f)]
    [InlineData(6f, 8f, 12f)]
    [InlineData(2f, 0f, 6f)] // no acceleration: full speed from the first frame
    public void Reaches_its_destination_in_the_time_its_speed_and_acceleration_allow(float speed, float accel, float distance)
    {
        var a = Agent("a", 0, 0);
        a.speed = speed;
        a.acceleration = accel;
        E.Tick();
        Assert.True(a.SetDestination(new Vector3(0, 0, distance)));
        int frames = 0;
        // The frame cap makes an agent that never arrives fail the range check below instead of
        // hanging the run.
        while (a.hasPath && frames < 10000) { E.Tick(); frames++; }
        // ramping up to speed costs speed / (2 * acceleration) against the plain distance / speed
        float expected = distance / speed + (accel > 0 ? speed / (2 * accel) : 0f);
        // For 10 units at speed 3.5 and acceleration 8: 2.857 + 0.219 = 3.076 s, about 185 frames.
        // The formula has no term for braking, so an agent that slowed down before its goal would
        // arrive too late for the two-frame tolerance.
        Assert.InRange(frames * Dt, expected - 2 * Dt, expected + 2 * Dt);
        Assert.Equal(distance, a.transform.position.Z, 3);
        Assert.Equal(0f, a.remainingDistance);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f)]
    [InlineData(0f, 0f, 0f, 1.99f, 1.99f)]
    [InlineData(1f, 2f, 4f, 6f, 5f)] // 3-4-5 on the plane
    public void Remaining_distance_is_the_planar_distance_in_the_same_frame(float x, float z, float tx, float tz, float expected)
    {
        var a = Agent("a", x, z, y: 1.47f);
        E.Tick();
        a.SetDestination(new Vector3(tx, -3f, tz)); // heights do not count
        // There is no tick after SetDestination: the path and its distance must be ready at once,
        // since callers may read them in the same frame.
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        // In the last row the offsets are 3 and 4, giving 5. Counting the drop from 1.47 to -3 as
        // well would give about 6.7.
        Assert.Equal(expected, a.remainingDistance);
    }

    [Fact]
    public void Remaining_distance_falls_steadily_through_the_2_0_threshold_and_never_reads_0_on_the_way()
    {
        var a = Agent("a", 0, 0);
        E.Tick();
        var goal = new Vector3(0, 0, 5);
        a.SetDestination(goal);
        float last = a.remainingDistance;
        bool sawAtOrAbove2 = false, sawBelow2 = false;
        while (a.hasPath)
        {
            E.Tick();
            // Reaching the goal clears the path and makes the distance read 0, so the arrival
            // frame must leave the loop before the check for a positive value.
            if (!a.hasPath) break;
            float r = a.remainingDistance;
            Assert.True(r > 0f, "a path that is not yet reached reads 0");
            Assert.True(r < last, $"went from {last} to {r}");
            // One frame at full speed is the most the distance may shrink; the small extra absorbs
            // float rounding.
            Assert.True(last - r <= a.speed * Dt + 1e-5f, "jumped more than one frame's travel");
            // Compared after the tick, so the reported distance must belong to the position just
            // moved to, not to the one before the step.
            Assert.Equal(Planar(a.transform.position, goal), r);
            if (r >= 2f) sawAtOrAbove2 = true; else sawBelow2 = true;
            last = r;
        }
        Assert.True(sawAtOrAbove2 && sawBelow2);
    }

    [Fact]
    public void Keeps_its_height_and_stops_within_the_stopping_distance()
    {
        var a = Agent("a", 0, 0, y: 1.53f);
        a.stoppingDistance = 1.5f;
        E.Tick();
        a.SetDestination(new Vector3(6, 0, 0));
        E.RunFor(5);
        Assert.False(a.hasPath);
        Assert.Equal(1.53f, a.transform.position.Y);
        float d = 6f - a.transform.position.X;
        // The agent halts on the first frame that brings it to 1.5 or nearer, so it can be inside
        // that ring by one frame's travel at most.
        Assert.InRange(d, 1.5f - a.speed * Dt, 1.5f);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void Disabling_clears_the_path_and_stops_it_and_a_disabled_agent_refuses_destinations()
    {
        var a = Agent("a", 0, 0);
        E.Tick();
        a.SetDestination(new Vector3(0, 0, 10));
        E.Run(30);
        float z = a.transform.position.Z;
        Assert.True(z > 0f);
        // The checks that follow run before any tick, so disabling has to drop the path
        // immediately.
        a.enabled = false;
        Assert.False(a.hasPath);
        Assert.Equal(0f, a.remainingDistance);
        Assert.False(a.SetDestination(new Vector3(0, 0, 10)));
        E.Run(30);
        Assert.Equal(z, a.transform.position.Z);

        a.enabled = true;
        Assert.False(a.hasPath); // the old path does not come back
        Assert.True(a.SetDestination(new Vector3(0, 0, 10)));
        E.Run(5);
        Assert.True(a.transform.position.Z > z);
    }

    [Fact]
    public void IsStopped_holds_the_agent_and_keeps_its_path_ResetPath_forgets_it()
    {
        var a = Agent("a", 0, 0);
        E.Tick();
        a.SetDestination(new Vector3(0, 0, 10));
        E.Run(10);
        // Holding differs from resetting: the path survives, and the remaining distance is still
        // measured from where the agent was held.
        a.isStopped = true;
        float z = a.transform.position.Z;
        E.Run(10);
        Assert.Equal(z, a.transform.position.Z);
        Assert.True(a.hasPath);
        Assert.Equal(10f - z, a.remainingDistance, 5);
        a.isStopped = false;
        E.Run(10);
        Assert.True(a.transform.position.Z > z);
        a.ResetPath();
        Assert.False(a.hasPath);
        // Taken again after ResetPath, so the exact comparison below also rules out coasting on
        // leftover speed.
        z = a.transform.position.Z;
        E.Run(10);
        Assert.Equal(z, a.transform.position.Z);
    }

    [Theory]
    [InlineData(360f, 0.5f)]
    [InlineData(720f, 0.25f)]
    [InlineData(120f, 1.5f)]
    public void A_half_turn_takes_180_degrees_over_the_angular_speed(float angularSpeed, float seconds)
    {
        var a = Agent("a", 0, 0);
        a.angularSpeed = angularSpeed;
        a.speed = 0.01f; // barely moves, so the way stays straight behind it
        E.Tick();
        a.SetDestination(new Vector3(0, 0, -10));
        int frames = 0;
        // A dot product of 0.99999 means within about 0.26 degrees of straight back, less than one
        // frame's turn in each row (2 degrees at the slowest).
        while (Vector3.Dot(a.transform.forward, -Q.Forward) < 0.99999f && frames < 1000) { E.Tick(); frames++; }
        Assert.InRange(frames * Dt, seconds - 2 * Dt, seconds + Dt);
        // half way through, it is half way round
        var b = Agent("b", 5, 0);
        // Starts 5 units to the side of the first agent, which is still in the scene.
        b.angularSpeed = angularSpeed;
        b.speed = 0.01f;
        E.Tick();
        b.SetDestination(new Vector3(5, 0, -10));
        E.RunFor(seconds / 2);
        // Either turning direction is accepted, hence the magnitude. At 720 degrees per second
        // half the time is 7.5 frames, and 7 or 8 frames give 84 or 96 degrees, so a tolerance of
        // one frame's turn is needed.
        Assert.Equal(90f, MathF.Abs(Yaw(b.transform)), angularSpeed * Dt + 0.01f); // within a frame's turn
        Assert.Equal(1f, Vector3.Dot(b.transform.up, Q.Up), 4); // about the vertical axis only
    }

    [Fact]
    public void Two_agents_crossing_head_on_do_not_walk_through_each_other_and_both_get_past()
    {
        var a = Agent("a", -5, 0);
        var b = Agent("b", 5, 0);
        E.Tick();
        // Each agent heads for the other's starting point along the same line, so neither can
        // arrive without giving way.
        a.SetDestination(new Vector3(5, 0, 0));
        b.SetDestination(new Vector3(-5, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            E.Tick();
            // Sampled after every tick, because an overlap in the middle of the crossing would not
            // show in the final positions.
            closest = MathF.Min(closest, Planar(a.transform.position, b.transform.position));
        }
        Assert.True(closest > 0.9f, $"came within {closest}");
        Assert.True(Planar(a.transform.position, new Vector3(5, 0, 0)) < 0.1f);
        Assert.True(Planar(b.transform.position, new Vector3(-5, 0, 0)) < 0.1f);
    }

    [Fact]
    public void A_disabled_agent_is_no_obstacle()
    {
        var a = Agent("a", 0, 0);
        var b = Agent("b", 0, 3);
        E.Tick();
        // The second agent stands halfway along the straight route, so any avoidance would show up
        // as sideways movement in X.
        b.enabled = false;
        a.SetDestination(new Vector3(0, 0, 6));
        E.RunFor(3);
        Assert.Equal(0f, a.transform.position.X, 4); // went straight through
        Assert.False(a.hasPath);
    }

    [Fact]
    public void A_standing_agent_is_barely_pushed_by_one_walking_into_it()
    {
        var target = Agent("target", 0, 0);
        var a = Agent("a", 0, -4);
        E.Tick();
        // The goal is the very spot the target occupies, so the walker keeps pressing against it
        // for the rest of the run.
        a.SetDestination(Vector3.Zero);
        E.RunFor(3);
        Assert.True(Planar(target.transform.position, Vector3.Zero) < 0.2f, $"target moved to {target.transform.position}");
        // The lower bound rules out overlap; the upper one proves the walker really came up
        // against the target, so the small push measured above means something.
        Assert.InRange(Planar(a.transform.position, target.transform.position), 0.9f, 1.0f);
    }

    /// <summary>
    /// KeepGoing leaves the agent its last destination, so it goes on pressing inward after it
    /// counts as reached.
    /// </summary>
    public enum OnReach { Disable, Stop, KeepGoing }

    // As in the battle: a unit that comes within 2.0 of its target stops (its agent is switched
    // off, or stopped), the others must still find their way in through the crowd.
    [Theory]
    [InlineData(OnReach.Disable)]
    [InlineData(OnReach.Stop)]
    [InlineData(OnReach.KeepGoing)]
    public void Eight_agents_converging_on_one_standing_target_all_get_within_2(OnReach onReach)
    {
        var target = Agent("target", 0, 0);
        var agents = new NavMeshAgent[8];
        // Two rows of four: x runs -2, -0.8, 0.4, 1.6, with the rows at z -8 and -9.5.
        for (int i = 0; i < agents.Length; i++)
        {
            // from one side, in a bunch, so they queue behind each other
            agents[i] = Agent("a" + i, -2f + (i % 4) * 1.2f, -8f - (i / 4) * 1.5f);
        }
        E.Tick();
        foreach (var a in agents) a.SetDestination(target.transform.position);
        var reached = new bool[agents.Length];
        int frames = 0;
        while (Array.IndexOf(reached, false) >= 0 && frames < 60 * 20)
        {
            E.Tick();
            frames++;
            for (int i = 0; i < agents.Length; i++)
            {
                // Reached is final: an agent that is pushed out again later is neither counted
                // anew nor given another destination.
                if (reached[i]) continue;
                var a = agents[i];
                // remainingDistance refers to the destination set on an earlier frame, and the
                // target may have been nudged since, so it gets 0.3 of slack over the true
                // distance.
                if (Planar(a.transform.position, target.transform.position) < 2f) { reached[i] = true; Assert.True(a.remainingDistance < 2f + 0.3f); }
                else if (a.hasPath) a.SetDestination(target.transform.position); // follows the target
                if (!reached[i]) continue;
                if (onReach == OnReach.Disable) a.enabled = false;
                else if (onReach == OnReach.Stop) a.isStopped = true;
            }
        }
        Assert.True(Array.IndexOf(reached, false) < 0, $"not reached: {string.Join(",", Enumerable.Range(0, 8).Where(i => !reached[i]))}");
        // Much tighter than the loop's 20 seconds, which only bounds a run that gets stuck.
        Assert.True(frames * Dt < 6f, $"took {frames * Dt} s");
        Assert.True(Planar(target.transform.position, Vector3.Zero) < 0.5f);
        // Disabled agents stop being obstacles, so the others may pass through them and spacing is
        // checked only for the other two modes.
        if (onReach != OnReach.Disable)
            for (int i = 0; i < agents.Length; i++)
                for (int j = i + 1; j < agents.Length; j++)
                    Assert.True(Planar(agents[i].transform.position, agents[j].transform.position) > 0.7f, $"{i} and {j} overlap");
    }

    [Fact]
    public void Two_identical_runs_end_in_identical_positions()
    {
        Vector3[] Run()
        {
            // Each run gets a new engine and a fixed-step clock, so neither leftover agents nor
            // real elapsed time can make the two differ.
            Recreate(new EngineOptions { Clock = new ManualClock(1.0 / 60.0) });
            var list = new List<NavMeshAgent>();
            for (int i = 0; i < 6; i++) list.Add(Agent("a" + i, i * 0.7f - 2f, (i % 2) * 0.6f - 5f));
            for (int i = 0; i < 4; i++) list.Add(Agent("b" + i, i * 0.9f - 1.5f, 5f));
            E.Tick();
            for (int i = 0; i < 6; i++) list[i].SetDestination(new Vector3(0, 0, 4));
            for (int i = 6; i < 10; i++) list[i].SetDestination(new Vector3(0, 0, -4));
            E.RunFor(4);
            return list.Select(a => a.transform.position).ToArray();
        }
        var first = Run();
        var second = Run();
        // Exact equality in creation order, with no tolerance: ten agents meeting in the middle
        // would magnify any difference in update order or rounding.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Each_engine_has_its_own_registry_of_agents()
    {
        var a = Agent("a", 0, 0);
        var nav = NavigationSystem.Of(E);
        Assert.Same(nav, NavigationSystem.Of(E));
        Assert.Equal(new[] { a }, nav.Agents);
        // Both registering and leaving take effect without a tick.
        a.enabled = false;
        Assert.Empty(nav.Agents);
        // From here E is the new engine, whose registry must start empty and be a different
        // object.
        Recreate(new EngineOptions());
        Assert.NotSame(nav, NavigationSystem.Of(E));
        Assert.Empty(NavigationSystem.Of(E).Agents);
    }
}
