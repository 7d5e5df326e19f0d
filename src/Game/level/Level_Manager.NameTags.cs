namespace ApexDrive.Game.Level;

public sealed partial class Level_Manager
{
    /// <summary>Gives the labels of the first three computer-driven cars their name generators (a scene element may call it).</summary>
    public void ECArsSetting() => Multiplayer.OpponentNameLabel.AttachToOpponents(Engine);

    readonly List<Platform.Visuals.TextLabel3D> hiddenTags = new();

    /// <summary>
    /// Hides the opponents' name tags while the countdown counts (the big numbers would print over a tag the
    /// cinematic camera has in view) and shows them again at the start signal; a wrecked opponent's stays hidden.
    /// </summary>
    internal void HideNameTags(bool hide)
    {
        if (!hide)
        {
            foreach (var tag in hiddenTags)
                if (tag.IsAlive && tag.Object.GetComponentInParent<Enemy_Car>() is not { Wrecked: true }) tag.Enabled = true;
            hiddenTags.Clear();
            return;
        }
        foreach (var e in Engine.FindAll<Enemy_Car>(includeHidden: true))
            foreach (var tag in e.Object.GetComponentsInChildren<Platform.Visuals.TextLabel3D>())
                if (tag.Enabled) { tag.Enabled = false; hiddenTags.Add(tag); }
    }
}
