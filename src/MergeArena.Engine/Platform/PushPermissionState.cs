/*
 * Wraps the permission status, which starts as NotDetermined, the enum's zero value.
 */
namespace MergeArena.Engine.Platform;

public sealed class PushPermissionState
{
    public PushPermissionStatus status;
    public override string ToString() => $"{{status: {status}}}";
}
