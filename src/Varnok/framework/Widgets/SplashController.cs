using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// The splash scene's progress bar while the services start. It shows no real loading: it climbs at
/// <see cref="fakeLoadingProgressSpeed"/> percent a second and rests at 99 percent until the scene changes, unless
/// start-up fails: then the bar goes and the caption says what went wrong and what to do.
/// </summary>
public class SplashController : Component
{
    public const float MaxProgress = 99f;

    public static readonly Color FailureColor = new(1f, 0.45f, 0.4f);

    public ProgressBarMask? loadingProgressBar;

    /// <summary>The caption under the bar ("Starting..."); it carries the failure when there is one.</summary>
    public Label? caption;

    /// <summary>Percent.</summary>
    public float fakeLoadingProgress;

    /// <summary>Percent per second.</summary>
    public float fakeLoadingProgressSpeed = 10f;

    /// <summary>The splash controller of the loaded splash scene, or null.</summary>
    public static SplashController? Current { get; private set; }

    /// <summary>The failure shown, or null while start-up goes on.</summary>
    public string? Failure { get; private set; }

    protected override void Awake()
    {
        Current = this;
        fakeLoadingProgress = 0f;
        Show();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnFrame()
    {
        if (Failure is not null) return;
        float next = fakeLoadingProgress + Engine.Current.Time.DeltaTime * fakeLoadingProgressSpeed;
        fakeLoadingProgress = next < MaxProgress ? next : MaxProgress;
        Show();
    }

    /// <summary>Hides the bar and shows <paramref name="text"/> in place of the caption, steady and wrapped.</summary>
    public void ShowFailure(string text)
    {
        Failure = text;
        loadingProgressBar?.SceneObject.SetActive(false);
        if (caption is null) return;
        var label = caption.SceneObject;
        if (label.GetComponent<TweenFade>() is { } blink) blink.Enabled = false;
        if (label.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
        if (label.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new Vector2(1100f, 170f);
        caption.Wrap = true;
        caption.FontSize = 24f;
        caption.Color = FailureColor;
        caption.Text = text;
    }

    private void Show() => loadingProgressBar?.SetProgress(fakeLoadingProgress, 100f, true, true, true, true);
}
