/*
 * Builds a settings popup in code and ties its three switches to the audio manager and the
 * gameplay settings service. Build assembles the hidden tree and fills the toggle fields, Start
 * hooks their change events, and Open copies the stored values into them. The popup keeps no
 * settings of its own. The audio side works in mutes, so a switch that is on means not muted, and
 * the value is negated in both directions.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The match's settings: music and sounds on or off, and whether a turning planet snaps to the nearest town. Each
/// switch shows the stored value when the popup opens and stores a change at once.
/// </summary>
public sealed class SettingsPopupController : PopupController
{
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public Toggle? snapToggle;

    private Action<bool>? _onMusic, _onSound, _onSnap;

    public override void Open()
    {
        var audio = ServiceManager.Get<IAudioManager>();
        // Set without notifying, so that showing a stored value does not run the handlers from
        // Start and write it back. MusicMuted true gives a switch that is off.
        musicToggle?.SetIsOnWithoutNotify(!audio.MusicMuted);
        soundToggle?.SetIsOnWithoutNotify(!audio.SfxMuted);
        snapToggle?.SetIsOnWithoutNotify(ServiceManager.Get<IGameplaySettingsService>().AutoSnapNearestTown);
        base.Open();
    }

    protected override void Start()
    {
        // Each handler looks its service up at the moment of the change; switching music on calls
        // MuteMusic(false).
        if (musicToggle is not null) musicToggle.ValueChanged += _onMusic = on => ServiceManager.Get<IAudioManager>().MuteMusic(!on);
        if (soundToggle is not null) soundToggle.ValueChanged += _onSound = on => ServiceManager.Get<IAudioManager>().MuteSfx(!on);
        if (snapToggle is not null) snapToggle.ValueChanged += _onSnap = on => ServiceManager.Get<IGameplaySettingsService>().AutoSnapNearestTown = on;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (musicToggle is not null) musicToggle.ValueChanged -= _onMusic;
        if (soundToggle is not null) soundToggle.ValueChanged -= _onSound;
        if (snapToggle is not null) snapToggle.ValueChanged -= _onSnap;
    }

    /// <summary>The popup under <paramref name="parent"/>, hidden.</summary>
    public static SettingsPopupController Build(SceneObject parent)
    {
        var root = InterfaceStyle.Stretched("SettingsPopup", parent);
        // Hidden before the controller is added, so the popup is put together out of sight. The
        // toggle fields must be filled by the time Start runs, as it skips those that are null.
        root.SceneObject.SetActive(false);
        var popup = root.SceneObject.AddComponent<SettingsPopupController>();
        var dim = InterfaceStyle.Stretched("Overlay", root.SceneObject);
        dim.SceneObject.AddComponent<Image>().Color = InterfaceStyle.Shade;
        popup.overlay = dim.SceneObject.AddComponent<CanvasGroup>();

        var body = InterfaceStyle.Centered("Body", root.SceneObject, new Vector2(520f, 360f));
        InterfaceStyle.Panel(body, InterfaceStyle.Parchment, InterfaceStyle.ParchmentDark, 18f, 4f, InterfaceStyle.Outline, shadow: true);
        popup.body = body.Transform;
        InterfaceStyle.Text("Title", body.SceneObject, "<b>Settings</b>", 40f, new Vector2(460f, 60f), new Vector2(0f, 130f), color: InterfaceStyle.TextDark);
        // Rows are 50 high and sit 60 apart. A fourth at -125 would run into the close button at
        // -135.
        popup.musicToggle = Row(body.SceneObject, "Music", 55f);
        popup.soundToggle = Row(body.SceneObject, "Sounds", -5f);
        popup.snapToggle = Row(body.SceneObject, "Snap to the nearest town", -65f);
        popup.closeButton = InterfaceStyle.Button("Close", body.SceneObject, new Vector2(200f, 60f), new Vector2(0.5f, 0.5f), new Vector2(0f, -135f),
            InterfaceStyle.Action, InterfaceStyle.ActionDark);
        InterfaceStyle.Text("Text", popup.closeButton.SceneObject, "<b>Close</b>", 26f, new Vector2(200f, 60f));
        return popup;
    }

    private static Toggle Row(SceneObject parent, string text, float y)
    {
        // The caption is also the object's name, so rewording it changes what a lookup by name,
        // such as MatchInterfaceProbe.TryFindElement, has to ask for.
        var row = InterfaceStyle.Centered(text, parent, new Vector2(440f, 50f), new Vector2(0f, y));
        row.SceneObject.AddComponent<Image>().Color = Color.Clear;
        InterfaceStyle.Text("Label", row.SceneObject, text, 26f, new Vector2(360f, 50f), new Vector2(-40f, 0f), UiAlignment.Left, InterfaceStyle.TextDark);
        var box = InterfaceStyle.Anchored("Box", row.SceneObject, new Vector2(1f, 0.5f), new Vector2(44f, 44f));
        InterfaceStyle.Panel(box, InterfaceStyle.Ink, InterfaceStyle.Outline, 10f, 2f, InterfaceStyle.Outline);
        var check = InterfaceStyle.Centered("Check", box.SceneObject, new Vector2(28f, 28f));
        var mark = InterfaceStyle.Panel(check, InterfaceStyle.Gold, InterfaceStyle.GoldDark, 7f);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        // Fetches the panel that the InterfaceStyle.Panel call put on the box, so that call has to
        // come first.
        toggle.TargetGraphic = box.SceneObject.GetComponent<RoundedPanel>();
        toggle.Checkmark = mark;
        return toggle;
    }
}
