/*
 * Builds two independent sound objects for a scene. SoundManager gets its own effect list, two
 * audio sources and directly assigned clips, while SoundManager2 gets a second effect list; every
 * clip comes from SoundBank by string key.
 */
using MergeArena.Content.Audio;
using MergeArena.Game.Screen;

namespace MergeArena.Content;

/// <summary>The sound players every sounding scene carries; later copies remove themselves.</summary>
public static class SoundRig
{
    /// <summary>
    /// Each entry serves twice in MakeSounds, as the effect's name and as its SoundBank key, so
    /// renaming one changes both.
    /// </summary>
    private static readonly string[] Effects = { "deploy", "button", "win", "lose", "upgrade", "coin", "arrow" };

    public static SoundManager Build()
    {
        var g = new GameObject("SoundManager");
        var sm = g.AddComponent<SoundManager>();
        sm.sounds = MakeSounds();
        sm.UISound = g.AddComponent<AudioSource>();
        // Music has a source apart from UISound, so its looping, volume and music flag leave
        // interface sounds alone.
        var music = g.AddComponent<AudioSource>();
        music.clip = SoundBank.Get("music");
        music.loop = true;
        music.isMusic = true;
        music.volume = 0.55f;
        music.playOnAwake = false;
        sm.BackgroundSound = music;
        sm.BuySound = SoundBank.Get("Buy");
        sm.button = SoundBank.Get("ui_button");
        sm.star = SoundBank.Get("star");
        sm.win = SoundBank.Get("ui_win");
        sm.Errer = SoundBank.Get("Errer");
        sm.Reword = SoundBank.Get("Reword");
        sm.OpenPop = SoundBank.Get("OpenPop");
        sm.ClosePop = SoundBank.Get("ClosePop");
        sm.Favorite = SoundBank.Get("Fav");

        var g2 = new GameObject("SoundManager2");
        g2.AddComponent<SoundManager2>().sounds = MakeSounds();
        return sm;
    }

    /// <summary>
    /// Returns fresh entries per call, so the two managers share no Sounds objects.
    /// </summary>
    private static Sounds[] MakeSounds()
    {
        var list = new Sounds[Effects.Length];
        for (int i = 0; i < Effects.Length; i++) list[i] = new Sounds { name = Effects[i], clip = SoundBank.Get(Effects[i]) };
        return list;
    }
}
