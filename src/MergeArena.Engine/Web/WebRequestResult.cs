namespace MergeArena.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
