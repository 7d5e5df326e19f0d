using System.Text.Json;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Ads;

/// <summary>
/// The remote ad configuration document: one JSON object whose keys are these field names, spelled exactly (case
/// matters). A missing key leaves its field at the default (an empty id, a false flag, the pacing rule's own number);
/// keys not declared here, a value of the wrong JSON type and a number of seconds outside 0 to
/// <see cref="AdPacing.MaxSeconds"/> are ignored; <see cref="TryParse(string, out Data, out string, out IReadOnlyList{string})"/>
/// names each declared key whose value was ignored, so it can be warned about.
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
    public static bool TryParse(string text, out Data data, out string problem) => TryParse(text, out data, out problem, out _);

    /// <summary>As <see cref="TryParse(string, out Data, out string)"/>, also naming each declared key whose value had the wrong type or range and was ignored.</summary>
    public static bool TryParse(string text, out Data data, out string problem, out IReadOnlyList<string> ignored)
    {
        var wrong = new List<string>();
        ignored = wrong;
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
            data.ServerBanner_ID = Text(root, nameof(ServerBanner_ID), wrong);
            data.ServerInterstitial_ID = Text(root, nameof(ServerInterstitial_ID), wrong);
            data.ServerApp_ID = Text(root, nameof(ServerApp_ID), wrong);
            data.ServerRewarded_ID = Text(root, nameof(ServerRewarded_ID), wrong);
            data.Final_KelvoID = Text(root, nameof(Final_KelvoID), wrong);
            data.TopBannerKelvo = Flag(root, nameof(TopBannerKelvo), wrong);
            data.uselocal = Flag(root, nameof(uselocal), wrong);
            data.LoadLevelAd = Flag(root, nameof(LoadLevelAd), wrong);
            data.PauseAd = Flag(root, nameof(PauseAd), wrong);
            data.CompleteAd = Flag(root, nameof(CompleteAd), wrong);
            data.FailAd = Flag(root, nameof(FailAd), wrong);
            data.PlaybtnAd = Flag(root, nameof(PlaybtnAd), wrong);
            data.ShowLoadingBanner = Flag(root, nameof(ShowLoadingBanner), wrong);
            data.ShowTopBanner = Flag(root, nameof(ShowTopBanner), wrong);
            data.MinSecondsBetweenAds = Seconds(root, nameof(MinSecondsBetweenAds), AdPacing.DefaultMinSecondsBetweenAds, wrong);
            data.AppOpenOnFirstLaunch = Flag(root, nameof(AppOpenOnFirstLaunch), wrong);
            data.ResultsCardSeconds = Seconds(root, nameof(ResultsCardSeconds), AdPacing.DefaultResultsCardSeconds, wrong);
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

    static string Text(JsonElement root, string key, List<string> wrong)
    {
        if (!Last(root, key, out var v)) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
        wrong.Add(Wrong(key, v, "text"));
        return "";
    }

    static double Seconds(JsonElement root, string key, double fallback, List<string> wrong)
    {
        if (!Last(root, key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= AdPacing.MaxSeconds) return d;
        wrong.Add(Wrong(key, v, $"a number from 0 to {AdPacing.MaxSeconds:0}"));
        return fallback;
    }

    static bool Flag(JsonElement root, string key, List<string> wrong)
    {
        if (!Last(root, key, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.ValueKind == JsonValueKind.True;
        wrong.Add(Wrong(key, v, "true or false"));
        return false;
    }

    // "PauseAd" needs true or false, not 1e999 (the value cut short: a huge number stays a short line).
    static string Wrong(string key, JsonElement value, string needs)
    {
        var raw = value.GetRawText();
        return $"\"{key}\" needs {needs}, not {(raw.Length > 24 ? raw[..24] + "…" : raw)}";
    }
}
