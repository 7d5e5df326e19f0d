/*
 * Follows a level outcome from the detector that starts it to the money, title, ads and time scale
 * it leaves behind. Detector runs the sequence from GlobalGameManager on itself, and the results
 * appear only after a wait of about two seconds of game time, so tests start an outcome, run past
 * the wait and then assert. A guard on the game-state object keeps repeated completions in one
 * attempt down to one reward.
 */
using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Tests.GameState;

[Collection(SingletonTests.Name)]
public class OutcomeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Completed_outcome_started_on_many_frames_pays_one_reward_in_range(int seed)
    {
        // The initializer runs after the constructor has opened the engine with the default seed,
        // so Relaunch is needed to build one with this seed.
        using var g = new TestGame { Seed = seed };
        g.Relaunch();
        g.Start();
        // Forty frames last about 0.67 s, less than the wait, so all forty sequences are pending
        // before the first could pay.
        for (int i = 0; i < 40; i++) { g.Detector.Complete(); g.Frames(1); }
        g.RunGame(3);

        int reward = g.Money;
        Assert.InRange(reward, GlobalGameManager.RewardMin, GlobalGameManager.RewardEnd - 1);
        Assert.Equal(GlobalGameManager.CompletedTitle, g.Panels.GameStateTxt!.Text);
        Assert.True(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.False(g.Panels.Resume!.Object.ActiveSelf);
        Assert.Equal(GlobalGameManager.OutcomeScale, g.Engine.Time.Scale);
    }

    [Fact]
    public void Reward_adds_to_the_stored_balance_and_saturates_instead_of_wrapping()
    {
        using var g = new TestGame();
        g.Prefs.SetInt("Money", 1000);
        g.Start();
        g.Detector.Complete();
        g.RunGame(2.1);
        // The stored 1000 plus a reward of 10000 to 24999 gives these bounds.
        Assert.InRange(g.Money, 11000, 25999);

        // The plain sum would overflow to a negative balance; Add stops at int.MaxValue.
        Assert.Equal(int.MaxValue, Money.Add(int.MaxValue - 5, 20000));
    }

    [Fact]
    public void Outcome_whose_component_is_destroyed_during_the_wait_shows_nothing_and_pays_nothing()
    {
        using var g = new TestGame();
        g.Start();
        g.Detector.Complete();
        g.RunGame(1.5);
        // The sequence belongs to the detector's component and ends with it, here 1.5 s into the
        // wait.
        g.Engine.Destroy(g.Detector.Object);
        g.RunGame(3);
        Assert.Equal(0, g.Money);
        Assert.False(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.False(g.Panels.ControlsScreen!.ActiveSelf);
        Assert.Equal(1, g.Engine.Time.Scale);
        // An outcome cut off during its wait does not use up the guard, so the attempt can still
        // be paid.
        Assert.True(g.Game.CompleteGuardArmed);
    }

    [Fact]
    public void Failed_outcome_pays_nothing_slows_time_and_shows_its_ads_once()
    {
        using var g = new TestGame();
        g.Start();
        g.Prefs.SetInt("Money", 500);
        var calls = new List<string>();
        g.Ads.Called += calls.Add;
        for (int i = 0; i < 5; i++) { g.Detector.Fail(); g.Frames(1); }
        g.RunGame(3);
        Assert.Equal(500, g.Money);
        Assert.Equal(GlobalGameManager.FailedTitle, g.Panels.GameStateTxt!.Text);
        Assert.Equal(GlobalGameManager.OutcomeScale, g.Engine.Time.Scale);
        Assert.Equal(["ShowInterstitialAd", "Show_Loading_BannerAd"], calls);
    }

    [Fact]
    public void Completed_outcome_calls_the_interstitial_then_the_loading_banner()
    {
        using var g = new TestGame();
        g.Start();
        var calls = new List<string>();
        g.Ads.Called += calls.Add;
        g.Detector.Complete();
        g.RunGame(2.1);
        Assert.Equal(["ShowInterstitialAd", "Show_Loading_BannerAd"], calls);
        Assert.True(g.Ads.Banners!.Has(ApexDrive.AdsSdk.BannerSlot.Loading));
    }

    [Fact]
    public void Each_new_level_attempt_pays_again_once()
    {
        using var g = new TestGame();
        g.Start();
        g.Detector.Complete();
        g.RunGame(2.1);
        int first = g.Money;

        g.Panels.Restart!.Press();
        // Runs past the 4.2 s restart wait, so Detector below finds the one in the reloaded level.
        g.RunGame(4.3);
        Assert.True(g.Game.CompleteGuardArmed);
        for (int i = 0; i < 10; i++) { g.Detector.Complete(); g.Frames(1); }
        g.RunGame(3);
        Assert.InRange(g.Money - first, GlobalGameManager.RewardMin, GlobalGameManager.RewardEnd - 1);
    }

    [Fact]
    public void Completed_and_failed_in_one_level_keep_the_title_written_last()
    {
        using var g = new TestGame();
        g.Start();
        g.Detector.Complete();
        // Three frames put the failure's sequence behind the completion's, so its title is written
        // last. The reward is still paid, as failing does not cancel a pending completion.
        g.Frames(3);
        g.Detector.Fail();
        g.RunGame(3);
        Assert.Equal(GlobalGameManager.FailedTitle, g.Panels.GameStateTxt!.Text);
        Assert.InRange(g.Money, GlobalGameManager.RewardMin, GlobalGameManager.RewardEnd - 1);
    }
}
