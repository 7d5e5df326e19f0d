using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Level;

/// <summary>
/// The mission's sequence as the level runs it: the fly-by of the briefing, which a press skips once the level has
/// been played before, then the countdown; and the level's record, kept when the level reaches its first outcome.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>Seconds into the mission's sequence from which the fly-by may be skipped (the opponents are held by then).</summary>
    public const double SkippableFrom = 2.0;

    Sequence? missionSequence;
    double briefingStartedAt = double.NaN;
    bool? playedBefore;

    /// <summary>The level's build index in the career, the key of its record.</summary>
    public int CareerLevel => SceneIndex.CareerLevel(Environment, Mission.Kind);

    /// <summary>True when the fly-by was skipped by a press.</summary>
    public bool FlyBySkipped { get; private set; }

    /// <summary>The level's record as it stood before this attempt, read when the level starts.</summary>
    public LevelRecord RecordBefore { get; private set; }

    /// <summary>What this attempt's first outcome did to the level's record, or null before it.</summary>
    public LevelResult? Result { get; private set; }

    PreferenceStore? Prefs => Engine.Services.Find<PreferenceStore>();

    IEnumerable<Wait> MissionSequence()
    {
        if (Prefs is { } prefs)
        {
            RecordBefore = LevelRecords.Read(prefs, CareerLevel);
            playedMark = new PlayedMark(prefs, CareerLevel);
            BackgroundWork.EnsureStarted();
        }
        playedBefore = RecordBefore.Played;
        briefingStartedAt = Time.Time;
        foreach (var w in Mission.Sequence()) yield return w;
        MarkPlayed();
    }

    IEnumerable<Wait> CountdownAfterSkip()
    {
        foreach (var w in Mission.Countdown()) yield return w;
        MarkPlayed();
    }

    PlayedMark? playedMark;

    void MarkPlayed() => playedMark?.Queue();

    // A mark queued and not yet written is written when the level goes (the game closing, another scene loading).
    protected override void OnDestroyed() => playedMark?.Flush();

    /// <summary>
    /// The mark that the level got to its start signal, written by the game's background thread. The store writes
    /// every change to the disk at once: on the game's thread that was a file made, flushed to the disk and renamed,
    /// with its allocations, in the first second of the race. The store is safe across threads; the level's going
    /// writes a mark still queued, and its outcome writes the mark in any case.
    /// </summary>
    sealed class PlayedMark(PreferenceStore prefs, int level) : IThreadPoolWorkItem
    {
        int queued;
        bool written;

        public void Queue()
        {
            if (Interlocked.Exchange(ref queued, 1) == 0) BackgroundWork.Queue(this);
        }

        public void Execute() => Write();

        public void Flush()
        {
            if (Volatile.Read(ref queued) == 1) Write();
        }

        void Write()
        {
            lock (this)
            {
                if (written) return;
                written = true;
                try
                {
                    LevelRecords.MarkPlayed(prefs, level);
                }
                catch (ObjectDisposedException)
                {
                    // The store was closed first.
                }
            }
        }
    }

    /// <summary>
    /// A press (a tap away from the buttons, Space, Enter, the gamepad's A) during the fly-by of a level played before
    /// goes straight to the countdown.
    /// </summary>
    void WatchForSkip()
    {
        if (!Mission.InBriefing || playedBefore != true || Time.Time < briefingStartedAt + SkippableFrom) return;
        if (!SkipPressed(Engine)) return;
        Mission.EndBriefing();
        FlyBySkipped = true;
        StopSequence(missionSequence);
        // What the briefing's later beats would have done before the countdown.
        Show(4, false);
        if (Go != null) Go.Color = new(1, 0, 0, 1);
        Engine.Log.Info("fly-by skipped");
        missionSequence = StartSequence(CountdownAfterSkip());
    }

    /// <summary>True on the frame of a press that skips a wait: a tap away from the buttons, Space, Enter or the gamepad's A.</summary>
    public static bool SkipPressed(Engine engine)
    {
        var input = engine.Input;
        if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South)) return true;
        return input.PointerPressed && !engine.Ui.IsPointerOverUi(input.PointerPosition);
    }

    void NoteResult(bool won)
    {
        var timer = Object.GetComponent<LapTimer>();
        double figure = won ? Mission.Figure(timer) : 0;
        if (Prefs is { } prefs) Result = LevelRecords.Note(prefs, CareerLevel, Mission.Score, won, figure);
        else Result = LevelRecords.Judge(RecordBefore, Mission.Score, won, figure);
    }
}
