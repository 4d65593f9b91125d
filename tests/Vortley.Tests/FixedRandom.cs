namespace Vortley.Tests;

/// <summary>A Random whose bounded draws return a chosen value, to pin a pick to one boundary.</summary>
internal sealed class FixedRandom(int value) : Random
{
    public override int Next(int maxValue)
    {
        Assert.InRange(value, 0, maxValue - 1);
        return value;
    }
}
