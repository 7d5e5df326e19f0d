using System.Text.Json;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Ads;

/// <summary>
/// The remote ad configuration document: one JSON object whose keys are these field names, spelled exactly (case
/// matters). A missing key leaves its field at the default (an empty id, a false flag, the pacing rule's own number);
/// keys not declared here, a value of the wrong JSON type and a number of seconds outside 0 to
/// <see cref="AdPacing.MaxSeconds"/> are ignored.
/// </summary>
public sealed record Data
{
    public string ServerBanner_ID = "";
    public string ServerInterstitial_ID = "";
    public string ServerApp_ID = "";
    public string ServerRewarded_ID = "";
    public string Final_KelvoID = "";
    public bool TopBannerKelvo;
    public bool uselocal;
    public bool LoadLevelAd;
    public bool PauseAd;
    public bool CompleteAd;
    public bool FailAd;
    public bool PlaybtnAd;
    public bool ShowLoadingBanner;
    public bool ShowTopBanner;

    /// <summary>Seconds of real time at least from one full-screen ad to the next; 0 shows every moment's ad.</summary>
    public double MinSecondsBetweenAds = AdPacing.DefaultMinSecondsBetweenAds;
    /// <summary>Whether the app-open ad may show on the very first launch.</summary>
    public bool AppOpenOnFirstLaunch;
    /// <summary>Seconds a results card is on screen before a full-screen ad may cover it.</summary>
    public double ResultsCardSeconds = AdPacing.DefaultResultsCardSeconds;

    /// <summary>The pacing rule this document sets.</summary>
    public AdPacing Pacing => new() { MinSecondsBetweenAds = MinSecondsBetweenAds, AppOpenOnFirstLaunch = AppOpenOnFirstLaunch, ResultsCardSeconds = ResultsCardSeconds };

    /// <summary>
    /// Maps a document onto a record. Returns false, with the reason, when the text is not JSON, its top level is not
    /// an object, or a name or text in it is not whole text (a lone surrogate escape such as <c>"\ud800"</c>): the game
    /// treats such a body like a failed request, so either the whole document or the whole fallback applies.
    /// </summary>
    public static bool TryParse(string text, out Data data, out string problem)
    {
        data = new Data();
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problem = "the body is not JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the body is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            // Checked before anything is mapped, so a bad id can never leave the record half filled.
            if (!FileCheck.IsWholeText(root))
            {
                problem = "the body holds a lone surrogate escape in a name or text";
                return false;
            }
            data.ServerBanner_ID = Text(root, nameof(ServerBanner_ID));
            data.ServerInterstitial_ID = Text(root, nameof(ServerInterstitial_ID));
            data.ServerApp_ID = Text(root, nameof(ServerApp_ID));
            data.ServerRewarded_ID = Text(root, nameof(ServerRewarded_ID));
            data.Final_KelvoID = Text(root, nameof(Final_KelvoID));
            data.TopBannerKelvo = Flag(root, nameof(TopBannerKelvo));
            data.uselocal = Flag(root, nameof(uselocal));
            data.LoadLevelAd = Flag(root, nameof(LoadLevelAd));
            data.PauseAd = Flag(root, nameof(PauseAd));
            data.CompleteAd = Flag(root, nameof(CompleteAd));
            data.FailAd = Flag(root, nameof(FailAd));
            data.PlaybtnAd = Flag(root, nameof(PlaybtnAd));
            data.ShowLoadingBanner = Flag(root, nameof(ShowLoadingBanner));
            data.ShowTopBanner = Flag(root, nameof(ShowTopBanner));
            data.MinSecondsBetweenAds = Seconds(root, nameof(MinSecondsBetweenAds), AdPacing.DefaultMinSecondsBetweenAds);
            data.AppOpenOnFirstLaunch = Flag(root, nameof(AppOpenOnFirstLaunch));
            data.ResultsCardSeconds = Seconds(root, nameof(ResultsCardSeconds), AdPacing.DefaultResultsCardSeconds);
            return true;
        }
    }

    // Property lookup on a parsed document is exact and case-sensitive; with a repeated key the last one wins.
    static bool Last(JsonElement root, string key, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (var p in root.EnumerateObject())
            if (p.NameEquals(key)) { value = p.Value; found = true; }
        return found;
    }

    static string Text(JsonElement root, string key) =>
        Last(root, key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static double Seconds(JsonElement root, string key, double fallback) =>
        Last(root, key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= AdPacing.MaxSeconds
            ? d : fallback;

    static bool Flag(JsonElement root, string key) =>
        Last(root, key, out var v) && v.ValueKind == JsonValueKind.True;
}
