/*
 * Checks that RoadDetector.Shown rounds seconds to a whole count with halves going to the even
 * number: 9.5 gives 10, 8.5 gives 8.
 */
using ApexDrive.Game.Level;

namespace ApexDrive.Game.Tests.Level;

public class OffRoadCountTests
{
    [Theory]
    [InlineData(10f, 10)]
    [InlineData(9.5f, 10)]
    [InlineData(9.49f, 9)]
    [InlineData(8.5f, 8)]
    [InlineData(0.5f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(-1.5f, -2)]
    public void The_count_rounds_halves_to_the_even_neighbour(float secondsLeft, int shown) =>
        Assert.Equal(shown, RoadDetector.Shown(secondsLeft));
}
