namespace MergeArena.Engine.Imaging;

/// <summary>Bytes that are not a readable PNG or JPEG picture within the size limits.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
