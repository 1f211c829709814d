namespace MergeArena.Game.Screen;

/// <summary>Holds the ground variants of a scene; nothing reads them yet.</summary>
public sealed class RandomGround : Behaviour
{
    public GameObject[] ground = new GameObject[5];
}
