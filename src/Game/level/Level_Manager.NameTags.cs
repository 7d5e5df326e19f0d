namespace ApexDrive.Game.Level;

public sealed partial class Level_Manager
{
    /// <summary>Gives the labels of the first three computer-driven cars their name generators (a scene element may call it).</summary>
    public void ECArsSetting() => Multiplayer.OpponentNameLabel.AttachToOpponents(Engine);

    // Lists made with the level: the countdown's first beat gathered the opponents and their tags into new ones.
    readonly List<Platform.Visuals.TextLabel3D> hiddenTags = new(16);
    readonly List<Platform.Visuals.TextLabel3D> carTags = new(8);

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
        _opponents.Clear();
        Engine.FindAll(_opponents, includeHidden: true);
        foreach (var e in _opponents)
        {
            carTags.Clear();
            e.Object.GetComponentsInChildren(carTags);
            foreach (var tag in carTags)
                if (tag.Enabled) { tag.Enabled = false; hiddenTags.Add(tag); }
        }
        carTags.Clear();
        _opponents.Clear();
    }
}
