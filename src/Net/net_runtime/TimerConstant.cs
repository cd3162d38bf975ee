// Sizes of the timer wheel's levels: one level of 256 one-tick slots, four of 64 coarser slots.
namespace ioframework;

/// <summary>Bit widths, sizes and masks of the wheel levels.</summary>
public static class TimerConstant
{
    public const int TvrBits = 8;
    public const int TvrSize = 256;
    public const int TvrMask = 255;
    public const int TvnBits = 6;
    public const int TvnSize = 64;
    public const int TvnMask = 63;
}
