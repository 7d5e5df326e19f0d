using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Tests.Visuals;

public class ShadowSwitchTests
{
    [Theory]
    // Until the switch is used each level draws its own shadows.
    [InlineData(0, null, ShadowMode.None)]
    [InlineData(1, null, ShadowMode.None)]
    [InlineData(2, null, ShadowMode.Hard)]
    [InlineData(4, null, ShadowMode.Soft)]
    // On: all shadows at every level, soft ones included where the level has shadows of its own; hard ones, the
    // cheaper kind, on a small map where it has none.
    [InlineData(0, true, ShadowMode.Hard)]
    [InlineData(1, true, ShadowMode.Hard)]
    [InlineData(2, true, ShadowMode.Soft)]
    [InlineData(4, true, ShadowMode.Soft)]
    // Off: none at any level.
    [InlineData(0, false, ShadowMode.None)]
    [InlineData(4, false, ShadowMode.None)]
    public void The_shadows_switch_draws_the_levels_own_until_used_then_all_or_none(int level, bool? on, ShadowMode drawn)
    {
        var q = new QualitySettings();
        q.SetLevel(level);
        if (on is { } value) q.ShadowsEnabled = value;
        Assert.Equal(drawn, q.EffectiveShadows);
        if (drawn != ShadowMode.None)
        {
            Assert.True(q.EffectiveShadowMapSize > 0);
            Assert.True(q.EffectiveShadowRadius > 0);
        }
    }

    [Fact]
    public void A_level_chosen_after_the_switch_keeps_the_switch()
    {
        var q = new QualitySettings { ShadowsEnabled = true };
        q.SetLevel(0);
        Assert.Equal(ShadowMode.Hard, q.EffectiveShadows);
        q.ShadowsEnabled = false;
        q.SetLevel(4);
        Assert.Equal(ShadowMode.None, q.EffectiveShadows);
    }
}
