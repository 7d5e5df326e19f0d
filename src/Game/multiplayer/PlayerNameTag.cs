using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Shows, on a networked car's name label, the nick name of the player who owns the car. A player sees the names over
/// the other players' cars; the label of the car this device drives is hidden.
/// </summary>
public sealed class PlayerNameTag : Component
{
    /// <summary>The car whose owner's name is shown (the label's parent when not set).</summary>
    public SceneObject? Car;
    TextLabel3D? label;

    protected override void OnCreated()
    {
        label = GetComponent<TextLabel3D>();
        Car ??= Transform.Parent?.Object;
    }

    protected override void OnFrame()
    {
        if (label == null || Car == null || Engine.Services.Find<IRoomService>() is not { } rooms) return;
        if (Car.GetComponent<Vehicles.Components.NetworkSync>() is { IsOwnedHere: true })
        {
            Object.SetActive(false);
            return;
        }
        var name = rooms.PlayerNameOf(rooms.OwnerOf(Car));
        if (!string.Equals(label.Text, name, StringComparison.Ordinal)) label.Text = name;
    }
}
