using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Level;

/// <summary>
/// On the player's car: once the car leaves the road it shows a countdown from 10 on the level's information label,
/// in game seconds, and fails the level when the countdown runs out; back on the road the count is hidden and starts
/// over from 10 next time. The level fails through it at most once. Idle in the menu scene.
/// </summary>
public sealed class RoadDetector : Component
{
    /// <summary>Seconds off the road before the level fails.</summary>
    public const float Allowance = 10f;

    Level_Manager? manager;
    /// <summary>True while the car is off the road.</summary>
    public bool R;
    float RTime = Allowance;
    bool onetime;

    readonly RoadContacts road = new();
    int shown = int.MinValue;

    /// <summary>Seconds left before the level fails while off the road.</summary>
    public float SecondsLeft => RTime;

    /// <summary>The whole number shown for <paramref name="secondsLeft"/>: halves go to the even neighbour (9.5 shows 10, 8.5 shows 8).</summary>
    public static int Shown(float secondsLeft) => (int)MathF.Round(secondsLeft, MidpointRounding.ToEven);

    protected override void OnFirstRun()
    {
        if (Engine.ActiveSceneIndex != 0) manager = Engine.FindFirst<Level_Manager>();
        // The numbers of the count are made now, not the first time the car leaves the road.
        for (int i = 0; i <= (int)Allowance; i++) WholeNumbers.Text(i);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!road.Enter(other)) return;
        R = false;
        RTime = Allowance;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (road.Leave(other)) R = true;
    }

    protected override void OnFrame()
    {
        if (Engine.ActiveSceneIndex == 0 || manager == null) return;
        var label = manager.Informationtext;
        if (!R)
        {
            if (label != null && label.Object.ActiveSelf) label.Object.SetActive(false);
            return;
        }
        RTime -= Time.DeltaTime;
        if (label != null)
        {
            if (!label.Object.ActiveSelf) label.Object.SetActive(true);
            label.Enabled = true;
            int count = Shown(RTime);
            if (count != shown)
            {
                shown = count;
                label.Text = WholeNumbers.Text(count);
            }
        }
        if (RTime <= 0 && !onetime)
        {
            LevelState.Failed(this, FailReason.OffRoad);
            onetime = true;
        }
    }
}
