namespace MergeArena.Server;

/// <summary>One line pair of the list: a player's name and best score.</summary>
public readonly record struct LeaderboardEntry(string Name, int Score);
