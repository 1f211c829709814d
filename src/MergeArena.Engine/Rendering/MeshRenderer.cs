namespace MergeArena.Engine.Rendering;

/// <summary>Draws a primitive shape with the object's transform, in one colour.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Color color = Color.white;
    /// <summary>Draw a darker outline of the shape's edges.</summary>
    public bool wires;
}
