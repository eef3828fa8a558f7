/*
 * Covers the small widgets one by one: progress bar, team colours, safe-area panel, click sounds,
 * build label and splash bar. Each test builds its objects by hand in the headless engine, acts on
 * them and reads the resulting component state, stepping frames only where a widget works per
 * frame or a destroy is deferred. The two progress-bar tests and the splash test share MakeBar,
 * which wires a bar to its fill image and label.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Xunit;

namespace Varnok.Tests.Framework.Widgets;

public sealed class WidgetTests : WidgetTest
{
    private (ProgressBarMask Bar, Image Fill, Label Text) MakeBar()
    {
        var obj = new SceneObject("bar");
        var fill = new SceneObject("fill", obj).AddComponent<Image>();
        var text = new SceneObject("text", obj).AddComponent<Label>();
        return (obj.AddComponent(new ProgressBarMask { fill = fill, text = text }), fill, text);
    }

    [Theory]
    //          progress  target clamp  round  percent fill     label
    [InlineData(150f,     100f,  true,  true,  true,   1f,      "100%")]
    [InlineData(150f,     100f,  false, true,  true,   1f,      "150%")]
    [InlineData(3f,       10f,   false, true,  false,  0.3f,    "3/10")]
    [InlineData(3.5f,     10f,   false, false, false,  0.35f,   "3.5/10")]
    [InlineData(29f,      100f,  false, true,  true,   0.29f,   "29%")]        // the floor of exact arithmetic
    [InlineData(1f,       3f,    false, false, true,   1f / 3f, "33.333332%")] // shortest float form
    [InlineData(7.9f,     10f,   false, true,  false,  0.79f,   "7/10")]
    [InlineData(5f,       0f,    false, true,  true,   0f,      "0%")]         // no target: an empty bar, no NaN
    [InlineData(5f,       0f,    false, false, false,  0f,      "5/0")]
    [InlineData(0f,       0f,    true,  false, true,   0f,      "0%")]
    [InlineData(-5f,      10f,   false, true,  false,  0f,      "-5/10")]
    [InlineData(float.NaN, 10f,  false, true,  false,  0f,      "0/10")]
    public void SetProgressFillsAndLabels(float progress, float target, bool clamp, bool roundToInt, bool showAsPercentage,
        float fill, string text)
    {
        var (bar, image, label) = MakeBar();
        // The third argument shows the label. Rounding touches only the text: 7.9 of 10 reads
        // "7/10" while the fill stays 0.79. The fill is held between 0 and 1 even without
        // clamping, so 150 of 100 fills the bar but reads "150%". A NaN progress counts as 0.
        bar.SetProgress(progress, target, true, clamp, roundToInt, showAsPercentage);
        Assert.Equal(fill, image.FillAmount, 5);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void LabelsIgnoreTheCurrentCultureAndHiddenTextIsLeftAlone()
    {
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Both the separator and the minus sign are changed, so a label formatted with the current
        // culture would read "~2,5/10".
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = comma;
            var (bar, _, label) = MakeBar();
            bar.SetProgress(-2.5f, 10f, true, false, false, false);
            Assert.Equal("-2.5/10", label.Text);
            // With showing text turned off, the label keeps the earlier value instead of being
            // cleared or updated.
            bar.SetProgress(9f, 10f, false, false, false, false);
            Assert.Equal("-2.5/10", label.Text);
        }
        finally
        {
            // Restored even when an assertion throws, so the altered culture does not leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TeamSkinsMapToTheSeatColours()
    {
        var colors = new SceneObject("colors").AddComponent<ColorServiceComponent>();
        Assert.True(colors.IsInitialized);
        var p = colors.Palette;
        Assert.Equal(p.TeamBlueColor, colors.GetColorByTeamSkin(TeamSkin.blue));
        Assert.Equal(p.TeamRedColor, colors.GetColorByTeamSkin(TeamSkin.red));
        Assert.Equal(p.TeamYellowColor, colors.GetColorByTeamSkin(TeamSkin.yellow));
        Assert.Equal(p.TeamGreenColor, colors.GetColorByTeamSkin(TeamSkin.green));
        // The four seats use values 0 to 3, so 4 is the first one without a colour; it must throw
        // and not fall back to some default.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => colors.GetColorByTeamSkin((TeamSkin)4));
        Assert.Equal("teamSkin", error.ParamName);

        // Seat 0 blue, 1 red, 2 yellow, 3 green: the hues the seats' art and flags use.
        float[] seatHue = { 225f, 5f, 50f, 125f };
        for (int seat = 0; seat < 4; seat++)
        {
            Color.ToHsv(colors.GetColorByTeamSkin((TeamSkin)seat), out float h, out float s, out _);
            // Accepts a hue given either as a fraction of the circle or in degrees, and continues
            // in degrees.
            float hue = h <= 1f ? h * 360f : h;
            float d = MathF.Abs(hue - seatHue[seat]) % 360f;
            // Hue is circular, so the shorter way round counts: 355 against 5 gives d = 350, and
            // 360 - 350 = 10 passes. The saturation limit rules out greyish colours, whose hue
            // says little.
            Assert.True(MathF.Min(d, 360f - d) < 15f && s > 0.5f, $"seat {seat} has hue {hue}");
        }
    }

    [Fact]
    public void ThePanelFollowsTheSafeAreaWhenItChanges()
    {
        var panel = RectTransform.Create("panel");
        var fit = panel.SceneObject.AddComponent<SetToSafeArea>();
        Engine.Screen.SetSize(1280, 720, new RectF(40f, 20f, 1200f, 680f));
        Host.Step();
        Host.Step();
        Assert.Equal(new RectF(40f, 20f, 1200f, 680f), fit.lastSafeArea);
        // Anchors are the area's edges as fractions of the screen. The right edge is 40 + 1200 =
        // 1240 of 1280 and the far vertical edge 20 + 680 = 700 of 720.
        Assert.Equal(new Vector2(40f / 1280f, 20f / 720f), panel.AnchorMin);
        Assert.Equal(new Vector2(1240f / 1280f, 700f / 720f), panel.AnchorMax);

        // Overwritten by hand as a marker: if the widget wrote its anchors every frame, the next
        // step would undo this.
        panel.AnchorMin = Vector2.Zero; // not re-applied while the area stays
        Host.Step();
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        // Without a rectangle the whole screen is the safe area, so the anchors span from zero to
        // one.
        Engine.Screen.SetSize(1280, 720);
        Host.Step();
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }

    [Fact]
    public void ClickSoundsPlayForButtonsAndForTogglesBothWays()
    {
        var audio = new global::Varnok.Testing.RecordingAudio();
        var played = audio.Sounds;
        var clip = new AudioManagerClip();
        var toggleObj = new SceneObject("toggle", null, active: false);
        var toggle = toggleObj.AddComponent<Toggle>();
        // Added while the object is inactive, so the toggle, clip and audio are all in place when
        // the component is enabled.
        var sfx = toggleObj.AddComponent(new PlaySfxOnClick { clip = clip, AudioManager = audio });
        toggleObj.SetActive(true);
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(2, played.Count);

        var buttonObj = new SceneObject("button", null, active: false);
        var button = buttonObj.AddComponent<Button>();
        var silent = buttonObj.AddComponent(new PlaySfxOnClick { AudioManager = audio });
        buttonObj.SetActive(true);
        button.Click(); // no clip: nothing
        // The clip is read at the moment of the click, so one assigned after enabling is used, and
        // the total rises from 2 to 3.
        silent.clip = clip;
        button.Click();
        Assert.Equal(3, played.Count);

        sfx.DestroyComponent();
        // The component goes away with the frame, so the toggle is changed only after this step.
        // Switching it on is a real change that would have sounded before.
        Host.Step();
        toggle.IsOn = true;
        Assert.Equal(3, played.Count);
    }

    [Fact]
    public void TheBuildLabelNamesTheVersion()
    {
        var obj = new SceneObject("build", null, active: false);
        var label = obj.AddComponent<Label>();
        obj.AddComponent<BuildNumberDisplay>();
        // The label is filled on activation, without a frame; the display finds it on its own
        // object, so both must be attached first.
        obj.SetActive(true);
        Assert.Equal("Varnok - Prototype - 0.1.0", label.Text);
    }

    [Fact]
    public void TheSplashBarClimbsTenPercentASecondAndRestsAt99()
    {
        var (bar, image, label) = MakeBar();
        var splash = bar.SceneObject.AddComponent(new SplashController { loadingProgressBar = bar });
        // The bar already reads zero when the controller is added, before the first frame.
        Assert.Equal("0%", label.Text);
        // Sixteen frames of 0.125 s add 1.25 percent each, which makes 20.
        Run(2f);
        Assert.Equal("20%", label.Text);
        Assert.Equal(0.2f, image.FillAmount, 3);
        // At that rate 22 s in total would give 220 percent, so the exact 99 below comes from the
        // cap.
        Run(20f);
        Assert.Equal(99f, splash.fakeLoadingProgress);
        Assert.Equal("99%", label.Text);
    }
}
