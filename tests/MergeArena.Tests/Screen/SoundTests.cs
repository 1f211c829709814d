/*
 * Checks when SoundManager plays effects, interface clips and music under the stored "Sound" and
 * "Music" switches and the separate one set through GameManager.set_sound. It also checks that the
 * first sound players outlive both duplicates and scene changes, and that the menu's sound toggle
 * clicks in the right order. Rig builds the scene and runs the frame in which everything starts;
 * Plays then counts entries in the audio history, which grows over the whole test.
 */
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Tests.Screen;

[Collection("Game")]
public class SoundTests
{
    private static (SoundManager sm, AudioSystem audio) Rig(TestWorld w, bool withGameState = true)
    {
        SoundManager sm = null;
        w.Load("T", _ =>
        {
            if (withGameState) new GameObject("GameManager").AddComponent<GameManager>();
            sm = SoundRig.Build();
        });
        w.Frames(1);
        return (sm, AudioSystem.Of(w.Engine));
    }

    /// <summary>
    /// The kind matters because "play" is an effect on its own source and "oneshot" an interface
    /// clip; a count by clip alone would also take in "stop" entries.
    /// </summary>
    private static int Plays(AudioSystem a, string clip, string kind) => a.History.Count(e => e.Clip == clip && e.Kind == kind);

    [Fact]
    public void Effects_play_with_no_switch_stored_and_a_second_request_restarts_the_effect()
    {
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        sm.Play("deploy");
        sm.Play("deploy");
        // The restart is recorded as a second "play" entry of the same clip.
        Assert.Equal(2, Plays(audio, "deploy", "play"));
        sm.PlaySound("button");
        sm.PlaySound("button");
        Assert.Equal(2, Plays(audio, "ui_button", "oneshot")); // one-shots overlap on the interface source
        sm.Play("nothing by that name");
        sm.PlaySound("nothing by that name");
        // Two effects and two one-shots make 4, so the unknown names added nothing and did not
        // throw. Stops are left out because they are not sounds.
        Assert.Equal(4, audio.History.Count(e => e.Kind != "stop"));
    }

    [Fact]
    public void With_Sound_off_effects_and_clips_are_silent_but_the_music_still_follows_its_switch()
    {
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        // Changed after the players have started, so the switch has to be read when a sound is
        // asked for.
        w.Prefs.SetInt("Sound", 0);
        sm.Play("win");
        sm.PlaySound("star");
        Assert.Equal(0, Plays(audio, "win", "play") + Plays(audio, "star", "oneshot"));
        // "music" is asked for with "Sound" at 0 and "Music" not stored, so a missing music switch
        // counts as on.
        sm.PlaySound("music");
        Assert.True(sm.BackgroundSound.isPlaying);
        w.Prefs.SetInt("Music", 0);
        // With the switch now at 0, the same request has to stop the music that is running.
        sm.PlaySound("music");
        Assert.False(sm.BackgroundSound.isPlaying);
    }

    [Fact]
    public void The_game_screens_sound_switch_off_silences_everything()
    {
        // The game screen's switch is a key of its own; left unread, a player who turned sound off still heard it all.
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        GameManager.instance.set_sound(0);
        sm.Play("coin");
        sm.PlaySound("Buy");
        sm.PlaySound("music");
        // Covers effect, clip and music together; "stop" entries may occur and are not counted.
        Assert.Equal(0, audio.History.Count(e => e.Kind != "stop"));
        Assert.False(sm.BackgroundSound.isPlaying);
        // Switching back on must work on the same running player, without a new scene.
        GameManager.instance.set_sound(1);
        sm.Play("coin");
        Assert.Equal(1, Plays(audio, "coin", "play"));
    }

    [Fact]
    public void A_later_sound_player_removes_itself_and_the_first_keeps_its_sources()
    {
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        // Built into the scene that already runs, so two players exist until the next frame has
        // passed.
        var second = SoundRig.Build();
        w.Frames(1);
        Assert.False(second.IsAlive());
        Assert.Same(sm, SoundManager.instance);
        Assert.True(SoundManager2.instance.IsAlive());
        // The duplicate's removal must not take the first player's audio sources with it.
        Assert.All(sm.sounds, s => Assert.NotNull(s.audio));
    }

    [Fact]
    public void The_first_sound_players_live_on_through_later_scenes_and_keep_playing()
    {
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        var second = SoundManager2.instance;
        SoundManager again = null;
        // The later scene brings a full set of its own, so the first players have to survive the
        // load and also win over the newcomers.
        w.Load("U", _ => { new GameObject("GameManager").AddComponent<GameManager>(); again = SoundRig.Build(); });
        w.Frames(1);
        Assert.True(sm.IsAlive());
        Assert.Same(sm, SoundManager.instance);
        Assert.False(again.IsAlive());
        Assert.True(second.IsAlive());
        Assert.Same(second, SoundManager2.instance);
        sm.Play("coin");
        // One entry shows that the surviving player still has a working source after the change of
        // scene.
        Assert.Equal(1, Plays(audio, "coin", "play"));
    }

    [Theory]
    [InlineData(1, false, 0, 1)] // switching sound off still clicks (played under the old value)
    [InlineData(0, true, 1, 0)]  // switching it on is silent
    public void The_sound_toggle_clicks_under_the_old_value(int stored, bool turnOn, int expectedStored, int clicks)
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("Sound", stored);
        Setting setting = null;
        w.Load("S", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            SoundRig.Build();
            var g = new GameObject("Menu");
            setting = g.AddComponent<Setting>();
            setting.Music = new GameObject("Music").AddComponent<Toggle>();
            setting.Sound = new GameObject("Sound").AddComponent<Toggle>();
        });
        w.Frames(1);
        var audio = AudioSystem.Of(w.Engine);
        var clone = setting;
        // The toggle has to show the stored value before it is changed; otherwise the assignment
        // below might change nothing and raise no event.
        Assert.Equal(stored == 1, clone.Sound.isOn);
        clone.Sound.isOn = turnOn;
        Assert.Equal(expectedStored, w.Prefs.GetInt("Sound", 1));
        // Counts from the start of the world, so setting up the toggle must be silent as well.
        Assert.Equal(clicks, Plays(audio, "ui_button", "oneshot"));
    }
}
