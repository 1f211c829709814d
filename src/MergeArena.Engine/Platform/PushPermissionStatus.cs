/*
 * Lists the permission states; NotDetermined is zero, so an unset field reads as that.
 */
namespace MergeArena.Engine.Platform;

public enum PushPermissionStatus { NotDetermined = 0, Denied = 1, Authorized = 2, Provisional = 3 }
