using System.Globalization;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// Plays <see cref="clip"/> when the button on its object is clicked or the toggle on its object changes (on and
/// off alike). Add it after the button or toggle: it looks for them when it is created.
/// </summary>
public class PlaySfxOnClick : Component
{
    public AudioManagerClip? clip;
    public Button? button;
    public Toggle? toggle;

    /// <summary>The audio manager; defaults to the registered one.</summary>
    public IAudioManager? AudioManager { get; set; }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        if (button is not null) button.Clicked += Play;
        if (toggle is not null) toggle.ValueChanged += OnToggle;
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.Clicked -= Play;
        if (toggle is not null) toggle.ValueChanged -= OnToggle;
    }

    private void OnToggle(bool _) => Play();

    private void Play()
    {
        if (clip is null) return;
        (AudioManager ?? ServiceManager.Get<IAudioManager>()).PlaySound(clip);
    }
}

/// <summary>Shows the build label "Varnok - Prototype - {version}".</summary>
public class BuildNumberDisplay : Component
{
    public const string Format = "Varnok - Prototype - {0}";

    public Label? buildNumberLabel;

    protected override void Awake()
    {
        buildNumberLabel ??= GetComponent<Label>();
        if (buildNumberLabel is not null)
            buildNumberLabel.Text = string.Format(CultureInfo.InvariantCulture, Format, Engine.Current.App.Version);
    }
}

/// <summary>A bar and a name; no behaviour of its own.</summary>
public class HpBar : Component
{
    public ProgressBarMask? hpBar;
    public Label? barName;
}

/// <summary>No behaviour of its own.</summary>
public class SnapshotsDisplay : Component
{
}
