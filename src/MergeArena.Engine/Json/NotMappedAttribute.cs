namespace MergeArena.Engine.Json;

/// <summary>
/// Keeps a field out of JSON, or, on a class or struct, keeps every field of that type out.
/// Mark engine-side objects (textures, sprites, scene references) with it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class NotMappedAttribute : Attribute
{
}
