using System.Globalization;
using System.Numerics;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Effects;

/// <summary>
/// The sound page of the settings panel: a "Sound" button on the settings card opens a card over it with the master,
/// effects, engine and voice volumes, each turned down and up in tenths; a change is heard at once and kept in the
/// settings file.
/// </summary>
public sealed class VolumePanel : Component
{
    /// <summary>One volume: its setting, its caption, and the group it sets (none for the master volume).</summary>
    static readonly (string Setting, string Caption, AudioGroup? Group)[] Rows =
    [
        (AudioSettings.Master, "Master", null),
        (AudioSettings.Effects, "Effects", AudioGroup.Effects),
        (AudioSettings.Engine, "Engine", AudioGroup.Engine),
        (AudioSettings.Voice, "Voice", AudioGroup.Voice),
    ];

    static readonly string[] Percent = ["0%", "10%", "20%", "30%", "40%", "50%", "60%", "70%", "80%", "90%", "100%"];

    readonly UiText[] _values = new UiText[Rows.Length];
    SceneObject? _card;

    /// <summary>The card with the volumes (hidden until the "Sound" button opens it).</summary>
    public SceneObject? Card => _card;

    /// <summary>Adds the "Sound" button to <paramref name="settingsCard"/> and the sound card over it.</summary>
    public static VolumePanel Build(SceneObject settingsCard)
    {
        var panel = settingsCard.AddComponent(new VolumePanel());
        var open = UiFactory.Button(settingsCard, "SoundButton", "Sound", new Vector2(1, 0), new Vector2(130, 46), new Vector2(-88, 40), new Color(0.25f, 0.5f, 0.85f), 24);
        var card = UiFactory.Panel(settingsCard, "SoundCard", new Color(0.1f, 0.13f, 0.2f, 1f), 0, 22);
        UiFactory.Label(card, "SoundTitle", "Sound", new Vector2(0.5f, 0), new Vector2(500, 56), new Vector2(0, 40), 38, style: FontStyle.Bold);
        for (int i = 0; i < Rows.Length; i++)
        {
            int row = i;
            float y = 100 + 58 * i;
            UiFactory.Label(card, Rows[i].Caption + "Label", Rows[i].Caption, new Vector2(0.5f, 0), new Vector2(220, 50), new Vector2(-170, y), 28, align: TextAlign.Left);
            var down = UiFactory.Button(card, Rows[i].Caption + "Down", "-", new Vector2(0.5f, 0), new Vector2(64, 48), new Vector2(20, y), new Color(0.2f, 0.25f, 0.35f), 30);
            panel._values[i] = UiFactory.Label(card, Rows[i].Caption + "Value", "", new Vector2(0.5f, 0), new Vector2(110, 50), new Vector2(115, y), 28, style: FontStyle.Bold);
            var up = UiFactory.Button(card, Rows[i].Caption + "Up", "+", new Vector2(0.5f, 0), new Vector2(64, 48), new Vector2(210, y), new Color(0.2f, 0.25f, 0.35f), 30);
            down.OnClick.Add(() => panel.Change(row, -1));
            up.OnClick.Add(() => panel.Change(row, +1));
        }
        var back = UiFactory.Button(card, "SoundBackButton", "Back", new Vector2(0.5f, 1), new Vector2(220, 52), new Vector2(0, -38), new Color(0.3f, 0.55f, 0.3f), 26);
        back.OnClick.Add(() => card.SetActive(false));
        open.OnClick.Add(() => { panel.Show(); card.SetActive(true); });
        card.SetActive(false);
        panel._card = card;
        return panel;
    }

    /// <summary>The volume of row <paramref name="row"/> now, in tenths.</summary>
    int Tenths(int row)
    {
        var audio = Engine.Audio;
        float v = Rows[row].Group is { } g ? audio.GroupVolume(g) : audio.MasterVolume;
        return Math.Clamp((int)MathF.Round(v * 10), 0, 10);
    }

    void Show()
    {
        for (int i = 0; i < Rows.Length; i++) _values[i].Text = Percent[Tenths(i)];
    }

    /// <summary>Turns volume <paramref name="row"/> down or up a tenth, is heard at once, and keeps it in the settings file.</summary>
    public void Change(int row, int step)
    {
        int tenths = Math.Clamp(Tenths(row) + step, 0, 10);
        float v = tenths / 10f;
        if (Rows[row].Group is { } g) Engine.Audio.SetGroupVolume(g, v);
        else Engine.Audio.MasterVolume = v;
        Engine.Services.Find<SettingsFile>()?.Set(Rows[row].Setting, tenths / 10.0);
        _values[row].Text = Percent[tenths];
    }
}
