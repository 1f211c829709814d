/*
 * Tags a PrefValue with the one field holding its value.
 */
namespace MergeArena.Engine.Prefs;

public enum PrefKind { Int, Float, String }
