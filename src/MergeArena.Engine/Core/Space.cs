/*
 * Chooses whether Transform.Rotate turns about the object's own axes or the world's.
 */
namespace MergeArena.Engine.Core;

public enum Space { World, Self }
