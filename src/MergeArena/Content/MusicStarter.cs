using MergeArena.Game.Screen;

namespace MergeArena.Content;

/// <summary>Starts the background music when its scene starts (the music follows the "Music" switch).</summary>
public sealed class MusicStarter : Behaviour
{
    protected override void Start() => SoundManager.instance?.PlaySound("music");
}
