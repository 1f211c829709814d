namespace MergeArena.Engine.Audio;

/// <summary>One sound request, as the audio system recorded it.</summary>
public readonly record struct AudioEvent(string Kind, string Clip, string Source, double Time);
