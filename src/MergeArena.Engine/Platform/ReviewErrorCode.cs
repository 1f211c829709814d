/*
 * Names a review step's result; zero is NoError, so a pending ReviewOperation already reads
 * NoError.
 */
namespace MergeArena.Engine.Platform;

public enum ReviewErrorCode { NoError, RequestFailed, InvalidRequest, LaunchFailed }
