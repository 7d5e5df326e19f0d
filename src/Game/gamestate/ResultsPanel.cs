using System.Globalization;
using System.Numerics;
using ApexDrive.Game.Ads;
using ApexDrive.Game.Content;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The state panel's card. Paused, it shows its title over the resume, restart, home and settings buttons. At a level's
/// outcome (its resume button hidden) it becomes the results: the race time, each lap and the best one, the place, the
/// reward paid or the reason the level was lost, and a Next button to the environment's next mission after a win.
/// The card sits right of the loading banner's corner and below the top banner, so neither covers it.
/// </summary>
public sealed class ResultsPanel : Component
{
    /// <summary>The card's centre is moved right by half the loading banner's width, into the space beside it.</summary>
    public const float CardShift = AdsSdk.HouseAds.LoadingBannerWidth / 2, CardDrop = 32;

    public const float PauseWidth = 520, PauseHeight = 470, ResultsWidth = 700;
    const int Rows = 9;
    const float RowTop = 120, RowHeight = 32;

    static readonly Color StarColour = new(1f, 0.82f, 0.25f);

    public UiText? Title;
    public UiButton? Resume, Restart, Home, Settings, Next;
    readonly UiText?[] _names = new UiText?[Rows], _values = new UiText?[Rows];
    SceneObject? _rows;
    bool? _outcomeLayout;
    string _renderedTitle = "";
    int _reward;
    int _nextScene = -1;
    readonly Action<string, int, int> _onOutcome;
    GlobalGameManager? _listening;

    public ResultsPanel() { _onOutcome = OnOutcomeShown; }

    /// <summary>What the results show, line by line: (name, value) pairs as on screen.</summary>
    public List<(string Name, string Value)> Lines { get; } = new();

    /// <summary>The scene the Next button loads, or -1 when it is hidden.</summary>
    public int NextScene => _nextScene;

    // Created with its scene, while the state panel is still hidden: it must hear the first outcome shown.
    protected override void OnCreated()
    {
        _listening = GlobalGameManager.Instance;
        if (_listening != null) _listening.OutcomeShown += _onOutcome;
        Next?.OnClick.Add(LoadNext);
    }

    protected override void OnDestroyed()
    {
        if (_listening != null) _listening.OutcomeShown -= _onOutcome;
    }

    protected override void OnFrame()
    {
        bool outcome = Resume != null && !Resume.Object.ActiveSelf;
        if (outcome != _outcomeLayout) Relayout(outcome);
    }

    void OnOutcomeShown(string title, int before, int after)
    {
        int paid = Math.Max(0, after - before);
        if (title == _renderedTitle && paid <= _reward) return;
        _reward = Math.Max(_reward, paid);
        _renderedTitle = title;
        Fill(title == GlobalGameManager.CompletedTitle);
        Relayout(true);
    }

    void Fill(bool won)
    {
        Lines.Clear();
        var timer = Engine.FindFirst<LapTimer>();
        var inv = CultureInfo.InvariantCulture;
        if (timer is { Cars: > 1 }) Lines.Add(("Place", Ordinal(timer.Place) + " of " + timer.Cars.ToString(inv)));
        if (timer?.StartedAt != null)
        {
            Lines.Add((won ? "Race time" : "Time", LapTime(timer.RaceSeconds)));
            var laps = timer.Laps;
            for (int i = 0; i < laps.Count && Lines.Count < Rows - 4; i++) Lines.Add(("Lap " + (i + 1).ToString(inv), LapTime(laps[i])));
            if (timer.BestLap is { } best && laps.Count > 1) Lines.Add(("Best lap", LapTime(best)));
        }
        if (won) Lines.Add(("Reward", "+" + Money.Format(_reward)));
        if (won && Level_Manager.Current(Engine) is { Result: { Won: true } result } level)
        {
            var score = level.Mission.Score;
            Lines.Add(("Stars", Stars(result.Stars)));
            string best = score.Format(result.After.Best ?? result.Figure);
            Lines.Add((score.Name, result.NewBest && result.Before.Won ? best + "  NEW!" : best));
        }
        else if (Level_Manager.Current(Engine) is { FailureReason: not FailReason.None } m) Lines.Add(("Why", Reason(m.FailureReason)));
        for (int i = 0; i < Rows; i++)
        {
            bool shown = i < Lines.Count;
            if (_names[i] is { } n) { n.Text = shown ? Lines[i].Name : ""; }
            if (_values[i] is { } v)
            {
                v.Text = shown ? Lines[i].Value : "";
                v.Color = shown && Lines[i].Name == "Stars" ? StarColour : Color.White;
            }
        }
        _nextScene = won ? NextMission(Engine.ActiveSceneIndex) : -1;
    }

    /// <summary>The next mission of the same environment after career level <paramref name="scene"/>, or -1 after its last.</summary>
    public static int NextMission(int scene)
    {
        if (!SceneIndex.IsCareerLevel(scene)) return -1;
        var (_, kind) = SceneIndex.OfCareerLevel(scene);
        return (int)kind < SceneIndex.MissionKinds - 1 ? scene + 1 : -1;
    }

    void LoadNext()
    {
        if (_nextScene < 0 || Engine.Scenes.Find(_nextScene.ToString(CultureInfo.InvariantCulture)) == null) return;
        var (environment, kind) = SceneIndex.OfCareerLevel(_nextScene);
        if (GlobalGameManager.Instance is { } gm)
        {
            gm.RaceType = kind;
            gm.LevelType = environment;
        }
        Time.Scale = 1;
        Ad_Plugins.Instance?.Destroy_Loading_BannerAd();
        Canvas_Panels.instance?.loadingScreen?.SetActive(true);
        Engine.LoadScene(_nextScene);
    }

    void Relayout(bool outcome)
    {
        _outcomeLayout = outcome;
        var card = Object.GetComponent<UiRect>()!;
        _rows?.SetActive(outcome);
        if (!outcome)
        {
            Next?.Object.SetActive(false);
            card.Place(new Vector2(0.5f, 0.5f), new Vector2(PauseWidth, PauseHeight), new Vector2(CardShift, CardDrop));
            int row = 0;
            foreach (var b in new[] { Resume, Restart, Home, Settings })
                b?.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 160 + 76 * row++));
            return;
        }
        int lines = Math.Max(Lines.Count, 1);
        float buttons = RowTop + lines * RowHeight + 50;
        bool next = _nextScene >= 0;
        Next?.Object.SetActive(next);
        float x = -220;
        foreach (var b in new[] { Restart, Home, Settings })
        {
            b?.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(200, 58), new Vector2(x, buttons));
            x += 220;
        }
        if (next) Next!.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(420, 62), new Vector2(0, buttons + 76));
        float height = buttons + (next ? 76 : 0) + 62;
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(ResultsWidth, height), new Vector2(CardShift, CardDrop));
    }

    /// <summary>Stars as shown: a star for each one earned, a dash for each of the three still to earn.</summary>
    public static string Stars(int stars) => stars switch
    {
        >= 3 => "\u2605 \u2605 \u2605",
        2 => "\u2605 \u2605 -",
        1 => "\u2605 - -",
        _ => "- - -",
    };

    static string Ordinal(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n.ToString(CultureInfo.InvariantCulture) + "th",
    };

    /// <summary>Seconds as a lap time: "1:07.25".</summary>
    public static string LapTime(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        long hundredths = (long)Math.Round(seconds * 100);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    /// <summary>What the player is told a lost level came to.</summary>
    public static string Reason(FailReason reason) => reason switch
    {
        FailReason.MissedCheckpoints => "Checkpoints missed",
        FailReason.FellOff => "Fell off the track",
        FailReason.Bomb => "The bomb went off",
        FailReason.Caught => "Caught by the police",
        FailReason.TimeUp => "Time is up",
        FailReason.OffRoad => "Off the road too long",
        FailReason.Beaten => "A rival finished first",
        FailReason.OpponentsLeft => "Rivals still standing",
        FailReason.OutOfTime => "Out of time",
        _ => "",
    };

    /// <summary>Builds the rows of the results on the card (hidden until an outcome) and the Next button.</summary>
    public static ResultsPanel AddTo(SceneObject card)
    {
        var panel = new ResultsPanel();
        var rows = UiFactory.Group(card, "Results", r => r.Stretch());
        var muted = new Color(0.72f, 0.78f, 0.9f);
        for (int i = 0; i < Rows; i++)
        {
            float y = RowTop + RowHeight * i + RowHeight / 2;
            panel._names[i] = UiFactory.Label(rows, "ResultName" + i, "", new Vector2(0.5f, 0), new Vector2(260, RowHeight), new Vector2(-140, y), 24, muted, FontStyle.Bold, TextAlign.Left);
            panel._values[i] = UiFactory.Label(rows, "ResultValue" + i, "", new Vector2(0.5f, 0), new Vector2(340, RowHeight), new Vector2(100, y), 26, Color.White, FontStyle.Bold, TextAlign.Right);
        }
        rows.SetActive(false);
        panel._rows = rows;
        panel.Next = UiFactory.Button(card, "Next", "Next mission >", new Vector2(0.5f, 0), new Vector2(420, 62), new Vector2(0, 400), new Color(1f, 0.5f, 0.1f), 28);
        panel.Next.Object.SetActive(false);
        card.AddComponent(panel);
        return panel;
    }
}
