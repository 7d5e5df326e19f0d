using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Content.Sandbox;

/// <summary>Counts what enters and leaves its trigger volume and shows the counts.</summary>
public sealed class TriggerCounter : Component
{
    public UiText? Label;
    public int Entered, Left;

    protected override void OnTriggerEntered(Collider other) { Entered++; Show(); }
    protected override void OnTriggerLeft(Collider other) { Left++; Show(); }

    void Show() { if (Label != null) Label.Text = $"in: {Entered}  out: {Left}"; }
}

/// <summary>Swings a label's colour forever with a timed sequence.</summary>
public sealed class PulsingLabel : Component
{
    public UiText? Label;

    protected override void OnFirstRun() => StartSequence(Pulse());

    IEnumerable<Wait> Pulse()
    {
        var colors = new[] { new Color(1, 1, 1), new Color(1, 0.85f, 0.3f), new Color(0.5f, 0.9f, 1f) };
        for (int i = 0; ; i++)
        {
            if (Label != null) Label.Color = colors[i % colors.Length];
            yield return Wait.Seconds(0.5);
        }
    }
}

/// <summary>Switches the engine between normal speed and slow motion.</summary>
public sealed class TimeScaleToggle : Component
{
    public UiText? Caption;

    public void Toggle()
    {
        Time.Scale = Time.Scale < 1 ? 1 : 0.2;
        if (Caption != null) Caption.Text = Time.Scale < 1 ? "Normal speed" : "Slow motion";
    }
}
