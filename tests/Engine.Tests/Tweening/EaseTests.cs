/*
 * Pins down EaseCurves.Evaluate and the numbers of the Ease enum that scripts pass. One test fixes
 * the start, middle and end of the curves, one fixes the numbering, and one walks the curves below
 * Flash in small steps looking for jumps. The tests share no state, so their order does not
 * matter.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    // Ease number (as scripts pass it) and the curve's value halfway; every curve is 0 at 0 and 1 at 1.
    [Theory]
    [InlineData(0, 0.5f)]            // unset counts as linear here
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.29289f)]
    [InlineData(3, 0.70711f)]
    [InlineData(4, 0.5f)]         // sine
    [InlineData(5, 0.25f)]
    [InlineData(6, 0.75f)]
    [InlineData(7, 0.5f)]               // quad
    [InlineData(8, 0.125f)]
    [InlineData(9, 0.875f)]
    [InlineData(10, 0.5f)]            // cubic
    [InlineData(11, 0.0625f)]
    [InlineData(12, 0.9375f)]
    [InlineData(13, 0.5f)]        // quart
    [InlineData(14, 0.03125f)]
    [InlineData(15, 0.96875f)]
    [InlineData(16, 0.5f)]      // quint
    [InlineData(17, 0.03125f)]
    [InlineData(18, 0.96875f)]
    [InlineData(19, 0.5f)]      // expo
    [InlineData(20, 0.13397f)]
    [InlineData(21, 0.86603f)]
    [InlineData(22, 0.5f)]      // circ
    [InlineData(23, -0.015625f)]
    [InlineData(24, 1.015625f)]
    [InlineData(25, 0.5f)]   // elastic
    [InlineData(26, -0.0876975f)]
    [InlineData(27, 1.0876975f)]
    [InlineData(28, 0.5f)] // back
    [InlineData(29, 0.234375f)]
    [InlineData(30, 0.765625f)]
    [InlineData(31, 0.5f)]    // bounce
    [InlineData(32, 0.5f)]
    [InlineData(33, 0.75f)]
    [InlineData(34, 0.25f)]
    [InlineData(35, 0.5f)] // flash
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_midpoint(int number, float half)
    {
        var ease = (Ease)number;
        Assert.True(Enum.IsDefined(ease));
        // The ends are compared exactly, so a curve must give 0 and 1 with no rounding error. Only
        // the midpoint is rounded, to 4 decimals: number 2 gives 1 - cos(45°) = 0.29289.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(half, EaseCurves.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void The_numbering_runs_in_out_in_out_per_family_then_the_flash_curves()
    {
        Assert.Equal(2, (int)Ease.InSine);
        Assert.Equal(5, (int)Ease.InQuad);
        // Eight families of three start at InQuad and precede this one: 5 + 8 × 3 = 29.
        Assert.Equal(29, (int)Ease.InBounce);
        Assert.Equal(31, (int)Ease.InOutBounce);
        Assert.Equal(new[] { 32, 33, 34, 35 }, new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash }.Select(e => (int)e));
        // The theory above shows 0 to 35 are defined, so a count of 36 rules out a further value
        // or an alias.
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
    }

    /// <summary>
    /// 1/512 and 1/1024 are exact in binary, so t does not drift and lands on 0.5 exactly.
    /// </summary>
    [Fact]
    public void Curves_are_continuous_where_their_pieces_meet()
    {
        // The piecewise curves (in-out halves, bounce hops) must not jump at the joins.
        foreach (var ease in Enum.GetValues<Ease>().Where(e => e < Ease.Flash))
            for (float t = 0; t < 1f; t += 1f / 512)
                Assert.True(MathF.Abs(EaseCurves.Evaluate(ease, t + 1f / 1024) - EaseCurves.Evaluate(ease, t)) < 0.1f, $"{ease} jumps at {t}");
    }
}
