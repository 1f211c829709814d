namespace MergeArena.Engine.Imaging;

/// <summary>
/// How large a picture may be for one use, judged from its header before it is decoded, and the
/// size it is kept at. A picture with a longer side than <see cref="MaxSide"/> is refused; one
/// larger than <see cref="FitSide"/> is scaled down to fit it (0: kept as it is).
/// </summary>
public readonly record struct PictureLimits(int MaxSide, int FitSide)
{
    /// <summary>Only the decoder's own bounds (<see cref="ImageCodec.MaxDimension"/>); kept at full size.</summary>
    public static PictureLimits None => new(0, 0);

    /// <summary>Icons of lists and cards: at most 1024 pixels a side, kept at 256.</summary>
    public static PictureLimits Icon => new(1024, 256);

    /// <summary>Advert and start pictures: at most 2048 pixels a side, kept at 1024.</summary>
    public static PictureLimits Picture => new(2048, 1024);
}
