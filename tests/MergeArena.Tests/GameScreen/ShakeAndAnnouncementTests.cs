/*
 * Two things are tested here: the camera shake that goes with a vibration pulse, and the panels
 * that announce a newly unlocked unit. The shake tests pulse through the screen object, step frame
 * by frame and collect the camera offset, then judge the whole series. The panel tests store an
 * unlock count, call the show method directly and look at which entry became active.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class ShakeAndAnnouncementTests
{
    [Fact]
    public void A_pulse_shakes_the_camera_briefly_and_it_comes_to_rest_even_with_time_frozen()
    {
        using var s = new MainScene();
        var cam = Camera.main;
        var shake = cam.GetComponent<CameraShake>();
        Assert.Equal(System.Numerics.Vector3.Zero, cam.shakeOffset);
        Time.timeScale = 0f; // a panel may freeze the game; the shake still runs out
        s.Ui._vibrate();
        Assert.Equal(1, shake.kicks);
        var offsets = new List<float>();
        var across = new List<float>();
        // Both the length and the sideways part are kept for each frame: the length shows strength
        // and decay, the signed X shows direction.
        for (int i = 0; i < 30; i++) { s.Frames(); offsets.Add(cam.shakeOffset.Length()); across.Add(cam.shakeOffset.X); }
        // The time scale is static and not part of this scene, so it is put back before the
        // checks, which could end the test early.
        Time.timeScale = 1f;
        Assert.Contains(offsets.Take(5), o => o > 0.01f);
        // The extra one percent allows for rounding in the length of the offset. The limit itself
        // is the amplitude.
        Assert.All(offsets, o => Assert.True(o <= shake.amplitude * 1.01f, "never more than its amplitude: " + o));
        Assert.Equal(0f, offsets[^1]);
        // the shake dies down: the late part of it is weaker than the start
        int last = offsets.FindLastIndex(o => o > 0f);
        // The last frame with any offset must fall between index 3 and 20, so the shake is neither
        // a single jerk nor still running near the end of the 30 frames.
        Assert.InRange(last, 3, 20);
        // The strongest of the first three frames is compared with the strongest of the last three
        // that still move. If the last one is 10, those are frames 8, 9 and 10.
        Assert.True(offsets.Take(3).Max() > offsets.Skip(last - 2).Take(3).Max());
        // a shake, not a slide: the camera swings to both sides
        Assert.Contains(across, x => x > 0.005f);
        Assert.Contains(across, x => x < -0.005f);
    }

    // A drag over the board pulses at every cell it crosses: pulses that overlap must not add up.
    [Fact]
    public void Pulses_in_quick_succession_never_shake_more_than_one_and_still_come_to_rest()
    {
        using var s = new MainScene();
        var cam = Camera.main;
        var shake = cam.GetComponent<CameraShake>();
        var offsets = new List<float>();
        // The pulses come two frames apart, while a single shake lasts at least four, so each one
        // starts before the last has ended.
        for (int i = 0; i < 6; i++)
        {
            s.Ui._vibrate();
            s.Frames(2);
            offsets.Add(cam.shakeOffset.Length());
        }
        // Thirty more frames without a pulse give the last shake time to run out. The limit is
        // checked over these frames as well.
        for (int i = 0; i < 30; i++) { s.Frames(); offsets.Add(cam.shakeOffset.Length()); }
        Assert.Equal(6, shake.kicks);
        Assert.All(offsets, o => Assert.True(o <= shake.amplitude * 1.01f, "never more than its amplitude: " + o));
        Assert.Equal(0f, offsets[^1]);
    }

    /// <summary>
    /// The entry is the unlock count minus 2, because level 1 is there from the start and needs no
    /// announcement. A count of 2 shows entry 0 and 10 shows entry 8. Counts of 1 and 11 must show
    /// nothing and must not fail.
    /// </summary>
    [Theory]
    // unlock count -> announcement entry shown (-1: none)
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(10, 8)]
    [InlineData(11, -1)]
    public void The_new_monster_panel_announces_the_level_just_reached(int count, int entry)
    {
        using var s = new MainScene(p => p.SetInt("count_monster", count));
        var panel = s.Ui.new_character_monster_panel.GetComponent<NewCharacterMonster>();
        // All entries are hidden first, so one found active afterwards was switched on by the call
        // and not left over from the scene.
        panel.list_monsters.ForEach(o => o.SetActive(false));
        panel.show_unlock_monster();
        for (int i = 0; i < panel.list_monsters.Count; i++) Assert.Equal(i == entry, panel.list_monsters[i].activeSelf);
    }

    [Theory]
    // unlock count -> announcement entry shown (-1: none)
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(9, 7)]
    [InlineData(10, -1)]
    public void The_new_archer_panel_announces_the_level_just_reached_and_logs_the_count(int count, int entry)
    {
        using var s = new MainScene(p => p.SetInt("count_warrior", count));
        var panel = s.Ui.new_character_warrior_panel.GetComponent<NewCharacterWarrior>();
        // With eight entries, indexes 0 to 7, a count of 9 shows the last one. A count of 10 would
        // point to index 8, so nothing is shown.
        Assert.Equal(8, panel.list_warriors.Count);
        panel.list_warriors.ForEach(o => o.SetActive(false));
        // The logged text is just a number, which may already be in the log, so only the increase
        // is checked.
        int logged = Log.Count(count.ToString());
        panel.show_unlock_warrior();
        for (int i = 0; i < panel.list_warriors.Count; i++) Assert.Equal(i == entry, panel.list_warriors[i].activeSelf);
        Assert.Equal(logged + 1, Log.Count(count.ToString()));
    }
}
