/*
 * Lists four audio wave shapes; a Wave left unset is Sine.
 */
namespace MergeArena.Content.Audio;

public enum Wave { Sine, Triangle, Square, Saw }
