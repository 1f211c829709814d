/*
 * Defines the enums the configuration and promo services share through using static; the component
 * itself only publishes its latest instance in Awake.
 */
namespace MergeArena.Services.Config;

/// <summary>The shared vocabulary of the service framework (address kinds, start modes, switches).</summary>
public sealed class EnumManger : Behaviour
{
    public static EnumManger E_Instance;

    public DebugMode debugMode;

    public enum JsonStartMode { LoadingJson = 0, GenerateJson = 1, TestMode = 2 }
    public enum JsonType { Master = 0, Slive = 1 }
    public enum MessageType { Close = 0, Open = 1, Contint = 2 }
    /// <summary>
    /// Enable is zero, so a field of this type left unset means switched on.
    /// </summary>
    public enum Enable { Enable = 0, Disable = 1 }
    public enum DebugMode { Enable = 0, Disable = 1 }
    public enum AdsPosition { Top = 0, Bottom = 1 }

    protected override void Awake() { E_Instance = this; }
}
