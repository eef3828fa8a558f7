using System;
using System.Numerics;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Asks before the local player gives up the match. Confirming runs <see cref="onAccept"/> (the match scene sets it
/// to the surrender request) and closes the popup; the close button and the back key only close it.
/// </summary>
public sealed class SurrenderPopupController : PopupController
{
    public Action? onAccept;
    public Button? acceptButton;

    private Action? _onAcceptClick;

    protected override void Start()
    {
        if (acceptButton is not null) acceptButton.Clicked += _onAcceptClick = Accept;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (acceptButton is not null) acceptButton.Clicked -= _onAcceptClick;
    }

    /// <summary>Runs the accept action, then closes.</summary>
    public void Accept()
    {
        if (!IsOpen) return;
        onAccept?.Invoke();
        Close();
    }

    /// <summary>The popup under <paramref name="parent"/>, hidden: a dimmed screen, a panel with a question and two buttons.</summary>
    public static SurrenderPopupController Build(SceneObject parent)
    {
        var root = InterfaceStyle.Stretched("SurrenderPopup", parent);
        root.SceneObject.SetActive(false);
        var popup = root.SceneObject.AddComponent<SurrenderPopupController>();
        var dim = InterfaceStyle.Stretched("Overlay", root.SceneObject);
        dim.SceneObject.AddComponent<Image>().Color = InterfaceStyle.Shade;
        popup.overlay = dim.SceneObject.AddComponent<CanvasGroup>();

        var body = InterfaceStyle.Centered("Body", root.SceneObject, new Vector2(560f, 300f));
        InterfaceStyle.Panel(body, InterfaceStyle.Parchment, InterfaceStyle.ParchmentDark, 18f, 4f, InterfaceStyle.Outline, shadow: true);
        popup.body = body.Transform;
        InterfaceStyle.Text("Title", body.SceneObject, "<b>Surrender?</b>", 40f, new Vector2(500f, 60f), new Vector2(0f, 90f), color: InterfaceStyle.TextDark);
        InterfaceStyle.Text("Question", body.SceneObject, "Your town falls and the match ends.", 24f, new Vector2(500f, 40f), new Vector2(0f, 30f),
            color: InterfaceStyle.Ink);

        var center = new Vector2(0.5f, 0.5f);
        popup.closeButton = InterfaceStyle.Button("Cancel", body.SceneObject, new Vector2(200f, 64f), center, new Vector2(-115f, -80f),
            InterfaceStyle.Muted, InterfaceStyle.Ink);
        InterfaceStyle.Text("Text", popup.closeButton.SceneObject, "<b>Keep playing</b>", 24f, new Vector2(200f, 64f));
        popup.acceptButton = InterfaceStyle.Button("Surrender", body.SceneObject, new Vector2(200f, 64f), center, new Vector2(115f, -80f),
            InterfaceStyle.Danger, InterfaceStyle.DangerDark);
        InterfaceStyle.Text("Text", popup.acceptButton.SceneObject, "<b>Surrender</b>", 24f, new Vector2(200f, 64f));
        return popup;
    }
}
