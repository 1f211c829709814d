using System.Numerics;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>How a unit's figure moves in each animation state, as a player sees it.</summary>
[Collection("Game")]
public class UnitPoseTests
{
    /// <summary>Plays <paramref name="state"/> on the monster of cell 7 for two seconds; the figure's largest lift, push forward and tilt, and its tilt at the end.</summary>
    private static (float lift, float forward, float tilt, float endTilt, float drop) Play(string state)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 3); });
        var m = s.P.list_active_monsters[0];
        var pose = m.GetComponent<UnitPose>();
        s.Frames(2);
        var rest = pose.rest;
        m.animate_monster(state);
        float lift = 0, forward = 0, tilt = 0, drop = 0, angle = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Frames();
            var d = pose.figure.localPosition - rest;
            lift = MathF.Max(lift, d.Y);
            drop = MathF.Max(drop, -d.Y);
            forward = MathF.Max(forward, d.Z);
            angle = Q.Angle(Quaternion.Identity, pose.figure.localRotation);
            tilt = MathF.Max(tilt, angle);
        }
        return (lift, forward, tilt, angle, drop);
    }

    [Fact]
    public void Each_state_moves_the_figure_its_own_way()
    {
        var idle = Play("idle");
        Assert.True(idle.lift < 0.05f && idle.drop < 0.05f && idle.tilt < 1f, $"idle only breathes: {idle}");
        var run = Play("run");
        Assert.True(run.lift > 0.1f && run.tilt > 4f && run.forward < 0.05f, $"running bounces and leans: {run}");
        var hit = Play("hit");
        Assert.True(hit.forward > 0.15f && hit.tilt > 8f, $"a strike lunges forward: {hit}");
        var die = Play("die");
        Assert.True(die.endTilt > 80f && die.drop > 0.1f, $"a dead unit ends lying down and stays: {die}");
        var win = Play("win");
        Assert.True(win.lift > run.lift * 1.5f && win.tilt < 1f, $"a winner hops higher than a runner bounces: {win}");
        // and every pose keeps the figure within a hop of where it stands, never flung or sunk
        foreach (var (name, p) in new[] { ("run", run), ("hit", hit), ("die", die), ("win", win) })
            Assert.True(p.lift < 0.6f && p.drop < 0.3f && p.forward < 0.3f && p.tilt <= 90f, $"{name} stays near its rest: {p}");
    }

    [Theory]
    [InlineData("monster", "run")]
    [InlineData("warrior", "hit")]
    public void Switching_a_unit_to_the_state_it_shows_lets_it_play_on(string kind, string state)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt(kind + "_type7", 1); });
        Fighter u = kind == "monster" ? s.P.list_active_monsters[0] : s.P.list_active_warriors[0];
        u.animate(state);
        s.Seconds(0.25);
        float t = u.anim.stateTime;
        Assert.True(t > 0.2f);
        u.animate(state); // a running state is never restarted (an archer's shot would come late)
        Assert.Equal(state, u.anim.currentStateName);
        Assert.Equal(t, u.anim.stateTime);
        u.animate("idle");
        Assert.Equal(0f, u.anim.stateTime);
    }
}
