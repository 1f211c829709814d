namespace MergeArena.Game.Screen;

/// <summary>Spins its object about its own forward axis at <see cref="sp"/> degrees per second.</summary>
public sealed class rotat : Behaviour
{
    public float sp;

    protected override void Update()
    {
        transform.Rotate(new System.Numerics.Vector3(0f, 0f, sp * Time.deltaTime), Space.Self);
    }
}
