using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Multiplayer;

/// <summary>The car the menu stored under "Cno", as an index into a list of one entry per garage car.</summary>
public static class ChosenCar
{
    /// <summary>The stored car number; one outside the list (a damaged store) selects the first car.</summary>
    public static int Number(Engine engine, int count)
    {
        int n = engine.Services.Find<PreferenceStore>()?.GetInt(PrefKeys.ChosenCar) ?? 0;
        return n >= 0 && n < count ? n : 0;
    }
}
