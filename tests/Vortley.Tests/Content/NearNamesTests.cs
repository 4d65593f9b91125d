using Velmora.Vortley;

namespace Vortley.Tests.Content;

public sealed class NearNamesTests
{
    private static readonly string[] Known = ["SPEED", "SPEED_TIME", "sunny", "ruby", "LevelSunset", "LevelNight"];

    [Theory]
    [InlineData("SPED", "SPEED")]           // a letter left out
    [InlineData("speed", "SPEED")]          // letter case only
    [InlineData("snuny", "sunny")]          // two letters swapped count as one slip
    [InlineData("sunny ", "sunny")]         // a trailing space
    [InlineData("SPEED_TIM", "SPEED_TIME")] // the closer of two
    [InlineData("LevelSunst", "LevelSunset")]
    [InlineData("rbi", null)]               // two slips in a short name is another name
    [InlineData("LevelDawn", null)]
    public void The_closest_known_name_within_a_few_slips(string wanted, string? expected)
    {
        Assert.Equal(expected, NearNames.Closest(wanted, Known));
    }
}
