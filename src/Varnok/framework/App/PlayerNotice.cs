using System.Numerics;
using Stage.Core;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// A banner across the top of the screen that tells the player about a problem the game works around (progress
/// that cannot be saved, for example). It draws above every scene and survives scene changes; a later notice
/// replaces the text of the one shown. It goes after <see cref="ShowSeconds"/> of real time.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const int SortOrder = LoadingOverlayService.TransitionSortOrder + 10;
    public const float ShowSeconds = 10f;

    private static PlayerNotice? _current;

    private Label _label = null!;
    private Engine? _engine;
    private DelayedCall? _hide;

    /// <summary>The text shown now, or null when no notice is up.</summary>
    public static string? Shown => Live is { } n && n.SceneObject.ActiveSelf ? n._label.Text : null;

    // A notice of an engine that has since stopped (tests run several) is not reused.
    private static PlayerNotice? Live => _current is { IsAlive: true } n && ReferenceEquals(n._engine, Engine.Current) ? n : null;

    /// <summary>Shows <paramref name="text"/> to the player (and logs it) until it times out.</summary>
    public static void Show(string text)
    {
        Log.Info("Notice to the player: " + text);
        var notice = Live ?? Create();
        notice._label.Text = text;
        notice.SceneObject.SetActive(true);
        notice._hide?.Kill();
        notice._hide = Tween.DelayedCall(ShowSeconds, () => notice.SceneObject.SetActive(false), ignoreTimeScale: true);
    }

    private static PlayerNotice Create()
    {
        FrameworkUi.EnsureDefaultFont();
        var canvas = FrameworkUi.CreateCanvas("PlayerNotice", null, SortOrder, overlay: true);
        canvas.SceneObject.DontDestroyOnLoad();
        var band = RectTransform.Create("Band", canvas.SceneObject);
        band.AnchorMin = new Vector2(0f, 1f);
        band.AnchorMax = new Vector2(1f, 1f);
        band.Pivot = new Vector2(0.5f, 1f);
        band.SizeDelta = new Vector2(0f, 96f);
        FrameworkUi.AddImage(band, new Color(0.45f, 0.12f, 0.1f, 0.92f));
        var label = FrameworkUi.Stretched("Text", band.SceneObject).SceneObject.AddComponent<Label>();
        label.FontSize = 26f;
        label.Alignment = UiAlignment.Center;
        label.Color = FrameworkUi.Text;
        label.Wrap = true;
        var notice = canvas.SceneObject.AddComponent<PlayerNotice>();
        notice._label = label;
        notice._engine = Engine.Current;
        _current = notice;
        return notice;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
