namespace MergeArena.Game.Screen;

/// <summary>One named effect of a sound player.</summary>
[Serializable]
public sealed class Sounds
{
    public string name;
    public AudioClip clip;
    public AudioSource audio;

    /// <summary>Gives every effect a source of its own on <paramref name="owner"/>, silent until played.</summary>
    public static void CreateSources(Sounds[] list, GameObject owner)
    {
        foreach (var s in list)
        {
            var src = owner.AddComponent<AudioSource>();
            src.clip = s.clip;
            src.playOnAwake = false;
            s.audio = src;
        }
    }

    /// <summary>Plays the first effect named <paramref name="name"/> from its start.</summary>
    public static void PlayNamed(Sounds[] list, string name)
    {
        foreach (var s in list)
        {
            if (s.name != name) continue;
            s.audio?.Play();
            return;
        }
    }
}
