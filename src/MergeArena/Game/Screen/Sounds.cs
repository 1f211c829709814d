namespace MergeArena.Game.Screen;

/// <summary>One named effect of a sound player.</summary>
[Serializable]
public sealed class Sounds
{
    public string name;
    public AudioClip clip;
    public AudioSource audio;
}
