/*
 * Checks which clip each interface name plays, how the menu's music toggle reads and stores its
 * switch, and when SoundManager2 plays or stays silent. Scenes are built with a GameManager and
 * the SoundRig objects and given a frame to start, and the results are read from the audio
 * system's history. In that history "oneshot" marks an interface clip and "play" an effect started
 * on its own source.
 */
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Tests.Screen;

/// <summary>The named interface clips, the menu's music toggle and the second effect player.</summary>
[Collection("Game")]
public class SoundNamesTests
{
    private static (SoundManager sm, AudioSystem audio) Rig(TestWorld w)
    {
        SoundManager sm = null;
        w.Load("T", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            sm = SoundRig.Build();
        });
        w.Frames(1);
        return (sm, AudioSystem.Of(w.Engine));
    }

    /// <summary>
    /// "button" and "win" are played under clip names that start with "ui_"; the other names are
    /// the clip names themselves.
    /// </summary>
    [Theory]
    // name asked for -> clip heard
    [InlineData("button", "ui_button")]
    [InlineData("Buy", "Buy")]
    [InlineData("star", "star")]
    [InlineData("Reword", "Reword")]
    [InlineData("win", "ui_win")]
    [InlineData("Errer", "Errer")]
    [InlineData("OpenPop", "OpenPop")]
    [InlineData("ClosePop", "ClosePop")]
    [InlineData("Fav", "Fav")]
    public void Each_interface_name_plays_its_own_clip_once(string name, string clip)
    {
        using var w = new TestWorld();
        var (sm, audio) = Rig(w);
        sm.PlaySound(name);
        // Single fails on none as well as on two, so a name that set off a second clip would be
        // caught too.
        var heard = Assert.Single(audio.History, e => e.Kind == "oneshot");
        Assert.Equal(clip, heard.Clip);
    }

    [Theory]
    // stored "Music", the toggle set to -> stored afterwards; the click plays under the sound switch either way
    [InlineData(1, false, 0)]
    [InlineData(0, true, 1)]
    public void The_music_toggle_shows_and_stores_its_switch_and_clicks(int stored, bool turnOn, int expected)
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("Music", stored);
        Setting setting = null;
        w.Load("S", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            SoundRig.Build();
            setting = new GameObject("Menu").AddComponent<Setting>();
            setting.Music = new GameObject("Music").AddComponent<Toggle>();
            setting.Sound = new GameObject("Sound").AddComponent<Toggle>();
        });
        w.Frames(1);
        var audio = AudioSystem.Of(w.Engine);
        Assert.Equal(stored == 1, setting.Music.isOn);
        // "Sound" was never stored, so the toggle has to come up on by default.
        Assert.True(setting.Sound.isOn);
        setting.Music.isOn = turnOn;
        // The fallback of -1 matches neither expected value, so a missing key fails.
        Assert.Equal(expected, w.Prefs.GetInt("Music", -1));
        // The whole history is counted, so showing the stored value at start must not click; only
        // the change made above may.
        Assert.Equal(1, audio.History.Count(e => e.Clip == "ui_button" && e.Kind == "oneshot"));
        // The music toggle must leave the sound switch unwritten.
        Assert.False(w.Prefs.HasKey("Sound"));
    }

    /// <summary>
    /// Only 1 counts as on: 2 is as silent as 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void The_second_effect_player_follows_the_game_screens_sound_switch(int sound, int plays)
    {
        using var w = new TestWorld();
        Rig(w);
        GameManager.instance.set_sound(sound);
        SoundManager2.instance.Play("coin");
        Assert.Equal(plays, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "coin" && e.Kind == "play"));
        // A second player in the same scene has to give way within a frame, while the first stays
        // alive with a source for each of its sounds.
        var second = new GameObject("SoundManager2 again").AddComponent<SoundManager2>();
        w.Frames(1);
        Assert.False(second.IsAlive());
        Assert.True(SoundManager2.instance.IsAlive());
        Assert.All(SoundManager2.instance.sounds, s => Assert.NotNull(s.audio));
    }
}
