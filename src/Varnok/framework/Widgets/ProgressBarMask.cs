using System;
using System.Globalization;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>A fill bar with an optional "{0}/{1}" or "{0}%" label, written in the invariant culture.</summary>
public class ProgressBarMask : Component
{
    /// <summary>An image with a fill (0 to 1).</summary>
    public Image? fill;

    /// <summary>The label; needed when text is shown.</summary>
    public Label? text;

    private string? _lastText;

    /// <summary>
    /// Fills the bar to <paramref name="progress"/> / <paramref name="target"/> (clamped to 0..1; empty when the
    /// target is not above 0) and, with <paramref name="showText"/>, writes the label: whole numbers (floored) or
    /// shortest decimals, as a percentage or as "progress/target". With <paramref name="clampTextValue"/> a
    /// progress above the target counts as the target. Never writes NaN or an infinity.
    /// </summary>
    public void SetProgress(float progress, float target, bool showText, bool clampTextValue, bool roundToInt, bool showAsPercentage)
    {
        if (!float.IsFinite(progress)) progress = 0f;
        if (!float.IsFinite(target)) target = 0f;
        if (clampTextValue && progress > target) progress = target;

        float ratio = target > 0f ? progress / target : 0f;
        if (fill is not null) fill.FillAmount = Math.Clamp(ratio, 0f, 1f);

        if (!showText || text is null) return;
        double percent = target > 0f ? Math.Clamp(progress * 100.0 / target, float.MinValue, float.MaxValue) : 0.0;
        string label = (roundToInt, showAsPercentage) switch
        {
            (true, true) => Floor(percent) + "%",
            (true, false) => Floor(progress) + "/" + Float(target),
            (false, true) => Float((float)percent) + "%",
            (false, false) => Float(progress) + "/" + Float(target),
        };
        if (label == _lastText) return;
        _lastText = label;
        text.Text = label;
    }

    private static string Floor(double value) => Math.Floor(value).ToString("0", CultureInfo.InvariantCulture);

    private static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);
}
