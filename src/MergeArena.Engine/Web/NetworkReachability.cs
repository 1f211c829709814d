namespace MergeArena.Engine.Web;

/// <summary>Whether the network can be reached.</summary>
public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }
