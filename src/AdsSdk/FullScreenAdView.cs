using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.AdsSdk;

/// <summary>
/// A full-screen house ad on screen. It counts its countdown in real seconds (ads run on the wall clock, whatever the
/// game's time scale), reports the end of the countdown once, and closes by its close button or, in runs without a
/// window, by itself after <see cref="AutoCloseSeconds"/>.
/// </summary>
public sealed class FullScreenAdView : Component
{
    bool _countdownReported;

    /// <summary>Seconds until the countdown ends (0 for ads without one).</summary>
    public double CountdownSeconds;

    /// <summary>Seconds after which the ad closes by itself; infinity for none.</summary>
    public double AutoCloseSeconds = double.PositiveInfinity;

    /// <summary>The engine's scene-load count when the ad came up: the scene that asked for it.</summary>
    public int SceneLoad;

    /// <summary>Real seconds the ad has been up.</summary>
    public double Elapsed { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>True once the countdown ran to its end.</summary>
    public bool CountdownDone => _countdownReported;

    /// <summary>Countdown label, rewritten while it runs.</summary>
    public UiText? CountdownLabel;

    /// <summary>Caption of the close button (changes when the countdown ends).</summary>
    public UiText? CloseCaption;

    /// <summary>Bar that fills while the countdown runs, and the width it fills to.</summary>
    public UiRect? ProgressFill;
    public float ProgressWidth;

    /// <summary>Close caption once the countdown ended.</summary>
    public string DoneCloseText = "Close";

    public event Action? CountdownEnded;
    public event Action? Closed;

    int _shownSecond = -1;

    protected override void OnFirstRun() => Refresh();

    protected override void OnFrame()
    {
        if (IsClosed) return;
        Elapsed += Time.RealDeltaTime;
        Refresh();
        if (IsClosed) return;
        if (Elapsed + 1e-9 >= AutoCloseSeconds) Close();
    }

    void Refresh()
    {
        if (_countdownReported || CountdownSeconds <= 0) return;
        double left = CountdownSeconds - Elapsed;
        if (ProgressFill != null)
            ProgressFill.OffsetMax = ProgressFill.OffsetMax with { X = ProgressFill.OffsetMin.X + ProgressWidth * (float)Math.Clamp(Elapsed / CountdownSeconds, 0, 1) };
        if (left <= 1e-9)
        {
            _countdownReported = true;
            if (CountdownLabel != null) CountdownLabel.Text = "Reward earned!";
            if (CloseCaption != null) CloseCaption.Text = DoneCloseText;
            CountdownEnded?.Invoke();
            return;
        }
        int second = (int)Math.Ceiling(left);
        if (second != _shownSecond && CountdownLabel != null)
        {
            _shownSecond = second;
            CountdownLabel.Text = $"Reward in {second} s";
        }
    }

    /// <summary>Closes the ad (the close button calls this).</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Engine.Destroy(Object);
        Closed?.Invoke();
    }
}
