using System.Numerics;
using Brokmoor.Varnok.Services;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// The splash scene's screen: the title, the four seat colours pulsing in turn, the progress bar with its
/// percentage, a blinking caption and the build label. It is an overlay canvas just above the loading overlay
/// (which start-up shows at once), so the bar stays in sight while the services start; the consent popup and
/// the scene-change fade draw above it.
/// </summary>
public static class SplashScreen
{
    public const int SortOrder = LoadingOverlayService.OverlaySortOrder + 5;

    public static readonly Vector2 BarSize = new(640f, 30f);

    public static SplashController Build()
    {
        FrameworkUi.EnsureDefaultFont();
        var canvas = FrameworkUi.CreateCanvas("Splash", null, SortOrder, overlay: true);
        FrameworkUi.AddImage(FrameworkUi.Stretched("Backdrop", canvas.SceneObject), FrameworkUi.Backdrop);

        var safe = FrameworkUi.Stretched("SafeArea", canvas.SceneObject);
        safe.SceneObject.AddComponent<SetToSafeArea>();
        var root = safe.SceneObject;

        FrameworkUi.AddLabel("Title", root, GameInfo.ProductName, 96f, new Vector2(900f, 130f), new Vector2(0f, 150f)).Color = FrameworkUi.Accent;

        // One square per seat, in seat order, each pulsing in its own quarter of the cycle.
        var palette = ColorServiceComponent.DefaultPalette;
        Color[] seats = { palette.TeamBlueColor, palette.TeamRedColor, palette.TeamYellowColor, palette.TeamGreenColor };
        for (int seat = 0; seat < seats.Length; seat++)
        {
            var square = FrameworkUi.Centered("Seat" + seat, root, new Vector2(34f, 34f), new Vector2(-90f + seat * 60f, 30f));
            FrameworkUi.AddImage(square, seats[seat]);
            char[] pattern = { '0', '0', '0', '0' };
            pattern[seat] = '1';
            square.SceneObject.AddComponent(new TweenBoing
            {
                minScale = Vector3.One,
                maxScale = new Vector3(1.3f, 1.3f, 1f),
                duration = 0.25f,
                easeType = Ease.OutSine,
                loopType = LoopType.Yoyo,
                pattern = new string(pattern),
                startWhenEnabled = true,
            });
        }

        var track = FrameworkUi.Centered("ProgressBar", root, BarSize, new Vector2(0f, -90f));
        FrameworkUi.AddImage(track, FrameworkUi.Panel);
        var fillRect = FrameworkUi.Stretched("Fill", track.SceneObject);
        var fill = FrameworkUi.AddImage(fillRect, FrameworkUi.Accent);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var percent = FrameworkUi.AddLabel("Percent", track.SceneObject, "0%", 22f, BarSize);
        percent.Color = FrameworkUi.Text;
        var bar = track.SceneObject.AddComponent(new ProgressBarMask { fill = fill, text = percent });

        var caption = FrameworkUi.AddLabel("Caption", root, "Starting...", 28f, new Vector2(600f, 50f), new Vector2(0f, -150f));
        var captionGroup = caption.SceneObject.AddComponent<CanvasGroup>();
        caption.SceneObject.AddComponent(new TweenFade
        {
            canvasGroup = captionGroup,
            startAlpha = 1f,
            endAlpha = 0.35f,
            duration = 0.8f,
            easeType = Ease.InOutSine,
            loopType = LoopType.Yoyo,
            startWhenEnabled = true,
        });

        var build = RectTransform.Create("BuildNumber", root);
        build.AnchorMin = new Vector2(0f, 0f);
        build.AnchorMax = new Vector2(0f, 0f);
        build.Pivot = new Vector2(0f, 0f);
        build.SizeDelta = new Vector2(600f, 36f);
        build.AnchoredPosition = new Vector2(16f, 10f);
        var buildLabel = build.SceneObject.AddComponent<Label>();
        buildLabel.FontSize = 20f;
        buildLabel.Alignment = UiAlignment.BottomLeft;
        buildLabel.Color = new Color(0.6f, 0.63f, 0.7f);
        build.SceneObject.AddComponent<BuildNumberDisplay>();

        return canvas.SceneObject.AddComponent(new SplashController { loadingProgressBar = bar, caption = caption });
    }
}
