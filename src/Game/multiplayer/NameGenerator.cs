using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Gives a computer-driven opponent's name label its text from the preference store, or removes the label: the label
/// stays only while "Multi" holds 1, and then shows the stored string under <see cref="Key"/>.
/// </summary>
public abstract class OpponentNameLabel : Component
{
    /// <summary>The stored string the label shows.</summary>
    protected abstract string Key { get; }

    PreferenceStore? Prefs => Engine.Services.Find<PreferenceStore>();

    protected override void OnCreated()
    {
        if ((Prefs?.GetInt(PrefKeys.Multi) ?? 0) != 1) Engine.Destroy(Object);
    }

    protected override void OnFirstRun()
    {
        if (GetComponent<TextLabel3D>() is { } label) label.Text = Prefs?.GetString(Key) ?? "";
    }

    /// <summary>
    /// Puts the three name generators on the labels of the first three computer-driven cars of the scene, in the order
    /// they are found.
    /// </summary>
    public static void AttachToOpponents(Engine engine)
    {
        var drivers = engine.FindAll<Vehicles.Components.WaypointAiDriver>();
        for (int i = 0; i < drivers.Count && i < 3; i++)
        {
            var label = drivers[i].Object.GetComponentInChildren<TextLabel3D>(includeHidden: true);
            if (label == null) continue;
            switch (i)
            {
                case 0: label.Object.AddComponent<NameGenerator>(); break;
                case 1: label.Object.AddComponent<NameGenerator2>(); break;
                default: label.Object.AddComponent<NameGenerator3>(); break;
            }
        }
    }
}

/// <summary>The first opponent's label: text from "1".</summary>
public sealed class NameGenerator : OpponentNameLabel
{
    protected override string Key => PrefKeys.OpponentName(0);
}

/// <summary>The second opponent's label: text from "2".</summary>
public sealed class NameGenerator2 : OpponentNameLabel
{
    protected override string Key => PrefKeys.OpponentName(1);
}

/// <summary>The third opponent's label: text from "3".</summary>
public sealed class NameGenerator3 : OpponentNameLabel
{
    protected override string Key => PrefKeys.OpponentName(2);
}
