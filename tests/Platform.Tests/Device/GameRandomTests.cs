/*
 * Tests the seeded generator for repeatability and bounds. Draw takes twenty numbers as a
 * fingerprint of a seed's sequence, while the range tests take thousands of draws from fixed
 * seeds, so a failure repeats on each run.
 */
using ApexDrive.Platform.Device;

namespace ApexDrive.Platform.Tests.Device;

public class GameRandomTests
{
    [Fact]
    public void ASeedAlwaysGivesTheSameSequenceAndReseedingRestartsIt()
    {
        var a = new GameRandom(1234);
        var first = Draw(a);
        var b = new GameRandom(1234);

        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(new GameRandom(1235)));
        // By now a has moved twenty draws on, so matching again shows that Reseed resets the whole
        // state.
        a.Reseed(1234);
        Assert.Equal(first, Draw(a));
    }

    [Theory]
    [InlineData(10000, 25000)]
    [InlineData(0, 3)]
    [InlineData(-5, -4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerRangesStayInsideTheirBoundsAndReachBothEnds(int min, int max)
    {
        var random = new GameRandom(7);
        var draws = Enumerable.Range(0, 5000).Select(_ => random.Range(min, max)).ToArray();

        // The upper bound is exclusive: (0, 3) gives 0, 1 or 2, and (-5, -4) only -5.
        Assert.All(draws, d => Assert.InRange(d, min, max - 1));
        // Widened to long because the full int range would overflow. Only narrow ranges can be
        // expected to show each value in 5000 draws.
        if ((long)max - min <= 3)
        {
            Assert.Equal(Enumerable.Range(min, max - min), draws.Distinct().Order());
        }
    }

    [Fact]
    public void FloatsAndSpherePointsStayInsideTheirBounds()
    {
        var random = new GameRandom(99);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(-2.5f, 4f), -2.5f, 4f);
            Assert.InRange(random.InsideUnitSphere().LengthSquared(), 0f, 1f);
        }
    }

    private static int[] Draw(GameRandom random) => Enumerable.Range(0, 20).Select(_ => random.Range(0, 1000)).ToArray();
}
