/*
 * Checks the menu's numbering against what is registered: scenes by build index and cars by garage
 * number. The scene test uses two engines, one filled by GameCatalogue.Register and one filled by
 * hand, to show that the order of registering placeholders and real scenes does not matter. The
 * price test needs no engine, as GaragePrices works from the car number alone.
 */
using ApexDrive.Game.About;
using ApexDrive.Game.Content;
using ApexDrive.Game.Menu;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Tests.Menu;

/// <summary>The scenes the menu can reach, and the garage's price list.</summary>
public class MenuCatalogueTests
{
    [Fact]
    public void Every_index_the_menu_launches_has_a_scene_and_a_real_scene_replaces_its_stand_in_either_way_round()
    {
        using var e = new Engine();
        GameCatalogue.Register(e);
        for (int i = SceneIndex.Menu; i <= SceneIndex.LastCareerLevel; i++) Assert.Equal(i, e.Scenes.Get(i).BuildIndex);
        Assert.Equal(MenuScene.Name, e.Scenes.Get(0).Name);
        Assert.Equal(AboutScene.Name, e.Scenes.Get(1).Name);
        // Every career level is built, named after its environment and mission kind, and so are the three maps.
        string[] kinds = ["Race", "Bomb", "Drift", "Police", "TopSpeed", "DestroyCars", "TimeRace"];
        string[] environments = ["Forest", "Desert", "Snow"];
        for (int i = SceneIndex.FirstCareerLevel; i <= SceneIndex.LastCareerLevel; i++)
        {
            // Levels run through the seven kinds within an environment before the next one starts:
            // k = 8 gives 8 / 7 = 1 and 8 % 7 = 1, so DesertBomb. Reordering either array breaks
            // the match with the build indices.
            int k = i - SceneIndex.FirstCareerLevel;
            Assert.False(e.Scenes.Get(i).IsPlaceholder);
            Assert.Equal(environments[k / 7] + kinds[k % 7], e.Scenes.Get(i).Name);
        }
        Assert.Equal(ApexDrive.Game.Content.Forest.ForestRaceScene.Name, e.Scenes.Get(5).Name);
        for (int i = SceneIndex.ForestMap; i <= SceneIndex.SnowMap; i++) Assert.False(e.Scenes.Get(i).IsPlaceholder);

        // A real scene replaces its placeholder whichever is registered first.
        using var f = new Engine();
        PlaceholderScene.RegisterAll(f);
        f.Scenes.Add(SceneIndex.DesertMap, "DesertMap", _ => { });
        Assert.Equal("DesertMap", f.Scenes.Get(SceneIndex.DesertMap).Name);
        // Looking up the old name shows that the placeholder is gone altogether, not merely hidden
        // behind the new scene at that index.
        Assert.Null(f.Scenes.Find(PlaceholderScene.NameOf(SceneIndex.DesertMap)));
        // Registering the placeholders again must leave the real scene in place and still fill the
        // indices that have none.
        PlaceholderScene.RegisterAll(f);
        Assert.Equal("DesertMap", f.Scenes.Get(SceneIndex.DesertMap).Name);
        Assert.True(f.Scenes.Get(SceneIndex.SnowMap).IsPlaceholder);
        // Only a placeholder gives way; a second real scene at a taken index is refused.
        Assert.Throws<ArgumentException>(() => f.Scenes.Add(SceneIndex.DesertMap, "AnotherMap", _ => { }));
    }

    [Theory]
    [InlineData(0, 0, "", false)]
    [InlineData(1, 150000, "150,000$", true)]
    [InlineData(2, 300000, "300,000$", false)]
    [InlineData(3, 400000, "400,000$", false)]
    [InlineData(4, 80000, "80,000$", true)]
    [InlineData(5, 100000, "100,000$", true)]
    [InlineData(6, 130000, "130,000$", true)]
    [InlineData(7, 150000, "150,000$", true)]
    [InlineData(8, 180000, "180,000$", true)]
    [InlineData(9, 0, "", false)]
    public void Price_list(int car, int price, string label, bool affordableWithTheGrant)
    {
        Assert.Equal(price, GaragePrices.Price(car));
        Assert.Equal(label, GaragePrices.Label(car));
        Assert.Equal(car is >= 1 and <= 8 ? "B" + car : "", GaragePrices.BoughtKey(car));
        // IsForSale matters for cars 0 and 9: their price of 0 is below 200000, so the price alone
        // would call them affordable.
        Assert.Equal(affordableWithTheGrant, GaragePrices.IsForSale(car) && price <= 200000);
    }
}
