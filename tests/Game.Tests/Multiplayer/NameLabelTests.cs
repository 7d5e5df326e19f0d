/*
 * Checks which opponents keep the name label over their car and what it says, using three bare AI
 * cars and a real preference store. The value of "Multi" decides whether the labels stay, and the
 * names come from the keys "1" to "3". AttachToOpponents runs after the cars exist, and two frames
 * then let the labels be filled or removed.
 */
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.Multiplayer;

public class NameLabelTests
{
    [Theory]
    [InlineData(null, new[] { false, false, false }, new string[0])]
    [InlineData(0, new[] { false, false, false }, new string[0])]
    [InlineData(1, new[] { true, true, true }, new[] { "Kim", "", "Lou" })]
    public void The_opponents_labels_stay_only_when_Multi_is_1_and_show_the_stored_names(int? multi, bool[] kept, string[] texts)
    {
        var dir = Directory.CreateTempSubdirectory("apexdrive-names-").FullName;
        using var log = new Log();
        // Both are closed at the end of this block, before the folder under the store is deleted.
        using (var prefs = new PreferenceStore(dir, log))
        using (var engine = new Engine(new EngineOptions { ThrowOnError = true }))
        {
            engine.Services.Add(prefs);
            // With null the key is never written, which must act the same as a stored 0.
            if (multi is { } m) prefs.SetInt("Multi", m);
            // Key "2" is left out on purpose: opponent i reads key i + 1, so the middle label must
            // turn from "x" into an empty text.
            prefs.SetString("1", "Kim");
            prefs.SetString("3", "Lou");
            var labels = new TextLabel3D[3];
            for (int i = 0; i < 3; i++)
            {
                var car = engine.CreateObject("Opponent" + i);
                car.AddComponent<WaypointAiDriver>();
                labels[i] = car.CreateChild("NameLabel").AddComponent(new TextLabel3D { Text = "x" });
            }
            OpponentNameLabel.AttachToOpponents(engine);
            engine.Step(1.0 / 60);
            engine.Step(1.0 / 60);
            Assert.Equal(kept, labels.Select(l => l.Object.IsAlive));
            Assert.Equal(texts, labels.Where(l => l.Object.IsAlive).Select(l => l.Text));
        }
        Directory.Delete(dir, true);
    }
}
