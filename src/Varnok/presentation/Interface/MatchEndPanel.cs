/*
 * Shows the outcome of a finished match over the other controls and hands control back through one
 * stored callback. Build makes the object tree hidden and fills the public fields; Show then
 * stores the callback, writes both texts and activates the object. A click on the button reaches
 * Continue, which runs the callback at most once per Show. Nothing here hides the panel again, so
 * leaving it is up to the callback.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Stands in for the results popup until it exists: the outcome, how the match was decided, and a continue button
/// that runs the match scene's continue action.
/// </summary>
public class MatchEndPanel : Component
{
    public Label? titleLabel;
    public Label? detailLabel;
    public Button? continueButton;

    /// <summary>
    /// Set by Show and emptied by Continue; null means that no continue is pending.
    /// </summary>
    private Action? _onContinue;
    private Action? _onClick;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Start()
    {
        // The delegate is kept in _onClick so that OnDestroy can remove the same one; without a
        // button it stays null.
        if (continueButton is not null) continueButton.Clicked += _onClick = Continue;
    }

    protected override void OnDestroy()
    {
        if (continueButton is not null) continueButton.Clicked -= _onClick;
    }

    public void Show(Action continueAction, bool isWinner, GameOverCondition condition)
    {
        _onContinue = continueAction;
        if (titleLabel is not null) titleLabel.Text = isWinner ? "<b>Victory!</b>" : "<b>Defeat</b>";
        if (detailLabel is not null) detailLabel.Text = Detail(isWinner, condition);
        SceneObject.SetActive(true);
    }

    /// <summary>Runs the continue action once.</summary>
    public void Continue()
    {
        // The field is cleared before the call, so a second click, or a call to Continue from
        // inside the action, finds null and does nothing.
        var action = _onContinue;
        _onContinue = null;
        action?.Invoke();
    }

    /// <summary>
    /// Arms are tried from the top, so a condition not named here falls to the last two and only
    /// isWinner decides the text.
    /// </summary>
    private static string Detail(bool isWinner, GameOverCondition condition) => (condition, isWinner) switch
    {
        (GameOverCondition.Surrender, _) => "You surrendered the match.",
        (GameOverCondition.CulturalVictory, true) => "Your people ascended beyond the last era.",
        (GameOverCondition.CulturalVictory, false) => "Another people ascended first.",
        (_, true) => "Every other town has fallen.",
        _ => "Your town has fallen.",
    };

    /// <summary>The panel under <paramref name="parent"/>, hidden.</summary>
    public static MatchEndPanel Build(SceneObject parent)
    {
        var root = InterfaceStyle.Stretched("MatchEnd", parent);
        // Turned off before anything is added, so the panel first appears when Show activates it.
        root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent<MatchEndPanel>();
        // Made before the body, so the shade lies behind it.
        InterfaceStyle.Stretched("Overlay", root.SceneObject).SceneObject.AddComponent<Image>().Color = InterfaceStyle.Shade;
        var body = InterfaceStyle.Centered("Body", root.SceneObject, new Vector2(600f, 320f));
        InterfaceStyle.Panel(body, InterfaceStyle.Parchment, InterfaceStyle.ParchmentDark, 18f, 4f, InterfaceStyle.Outline, shadow: true);
        panel.titleLabel = InterfaceStyle.Text("Title", body.SceneObject, string.Empty, 56f, new Vector2(560f, 80f), new Vector2(0f, 90f),
            color: InterfaceStyle.TextDark);
        panel.detailLabel = InterfaceStyle.Text("Detail", body.SceneObject, string.Empty, 26f, new Vector2(560f, 40f), new Vector2(0f, 20f),
            color: InterfaceStyle.Ink);
        panel.continueButton = InterfaceStyle.Button("Continue", body.SceneObject, new Vector2(240f, 68f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, -90f), InterfaceStyle.Action, InterfaceStyle.ActionDark);
        InterfaceStyle.Text("Text", panel.continueButton.SceneObject, "<b>Continue</b>", 28f, new Vector2(240f, 68f));
        return panel;
    }
}
