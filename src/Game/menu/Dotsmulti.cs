/*
 * Runs a timed sequence that writes one to four dots to a label, then starts a fresh copy of
 * itself.
 */
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Menu;

/// <summary>Animates the text label on its own object as loading dots: ".", "..", "...", "...." and round again.</summary>
public sealed class Dotsmulti : Component
{
    UiText? _label;

    protected override void OnFirstRun()
    {
        _label = GetComponent<UiText>();
        StartSequence(alldots());
    }

    IEnumerable<Wait> alldots()
    {
        yield return Wait.Seconds(0.3);
        Show(".");
        yield return Wait.Seconds(0.3);
        Show("..");
        yield return Wait.Seconds(0.3);
        Show("...");
        yield return Wait.Seconds(0.3);
        Show("....");
        // With the next pass's opening 0.3 s, four dots stay about 0.4 s.
        yield return Wait.Seconds(0.1);
        StartSequence(alldots());
    }

    void Show(string dots)
    {
        // Without a label the sequence keeps cycling but writes nothing.
        if (_label != null) _label.Text = dots;
    }
}
