using Velmora.GameCore;

namespace Vortley.Tests.Sound;

/// <summary>
/// Every sound as it was when the fingerprints were taken: how the samples are stored and where the
/// synthesis writes its work may change, what the player hears may not.
/// </summary>
public class SoundFingerprintTests
{
    // Length, sum, sum of squares and a position-weighted sum, taken from the synthesis into whole arrays.
    public static TheoryData<string, int, double, double, double> Fingerprints => new()
    {
        { "tap", 3528, -2.9377749957279775, 88.35973088022645, 2054.0409077550066 },
        { "coin", 22050, -0.14832673826494158, 181.90979221482624, 2077.476735008947 },
        { "drop", 16758, -3.7337062870590216, 133.42359561526828, -50692.14976837238 },
        { "fall", 57330, -0.10473930663217956, 1809.8719349425921, -3669.60843772053 },
        { "stumble", 24255, 14.205678657584912, 469.817766153775, 4846.269043276186 },
        { "bump", 7497, -0.6141430831770833, 96.47643831830513, 3983.0187773070593 },
        { "win", 83790, 2.5377445497707365, 894.7347931580632, 4087.8154536095612 },
        { "lose", 68355, -0.1776230501168996, 2078.7612190400914, 3724.343497283675 },
        { "star", 24255, 1.2415637892522682, 234.0867697631951, -584.8856075138028 },
        { "ambient", 352800, 21.892496760352927, 432.1800493370363, -2031.3036736886024 },
        { "dance1", 352800, 305.3913583405606, 6914.879538400746, 20490.10033355796 },
        { "dance2", 352800, 297.71469345034376, 6914.66575244804, -46450.3169096319 },
    };

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void Every_sound_keeps_its_samples(string name, int length, double sum, double squares, double weighted)
    {
        var print = Fingerprint(SoundBank.Get(name).Samples);

        Assert.Equal(length, print.Length);
        // Relative: a last-bit difference in a maths library must not fail it, a changed note must.
        Assert.Equal(sum, print.Sum, Math.Max(1e-3, Math.Abs(sum) * 1e-6));
        Assert.Equal(squares, print.Squares, squares * 1e-6);
        Assert.Equal(weighted, print.Weighted, Math.Max(1e-2, Math.Abs(weighted) * 1e-6));
    }

    public static (int Length, double Sum, double Squares, double Weighted) Fingerprint(ReadOnlySpan<float> s)
    {
        double sum = 0, squares = 0, weighted = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i];
            squares += (double)s[i] * s[i];
            weighted += s[i] * (i % 997 - 498);
        }
        return (s.Length, sum, squares, weighted);
    }
}
