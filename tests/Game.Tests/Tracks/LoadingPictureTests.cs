/*
 * Checks that scene indices map to the right loading picture, for each environment's career levels
 * and race map and for free drive.
 */
using ApexDrive.Game.Content;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Menu;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>The loading screen shows the picture of the place being loaded.</summary>
public class LoadingPictureTests
{
    [Fact]
    public void Each_scene_loads_behind_the_picture_of_its_own_environment_and_free_drive_behind_the_open_map()
    {
        foreach (var env in Enum.GetValues<LevelType>())
        {
            // Steps through the enum by number, so a kind whose value lies between Race and
            // TimeRace is covered too.
            for (var kind = RaceType.Race; kind <= RaceType.TimeRace; kind++)
                Assert.Same(LoadingPictures.Of(env), LoadingPictures.ForScene(SceneIndex.CareerLevel(env, kind), freeDrive: false));
            Assert.Same(LoadingPictures.Of(env), LoadingPictures.ForScene(SceneIndex.RaceMap(env), freeDrive: false));
        }
        Assert.Same(LoadingPictures.FreeDrive, LoadingPictures.ForScene(SceneIndex.FreeDrive, freeDrive: true));
        // If two names shared one picture, the checks above could pass with the wrong place shown.
        Assert.Equal(5, new[] { LoadingPictures.Forest, LoadingPictures.Desert, LoadingPictures.Snow, LoadingPictures.FreeDrive, LoadingPictures.Car }.Distinct().Count());
    }
}
