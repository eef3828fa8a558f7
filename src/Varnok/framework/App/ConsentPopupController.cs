using System;
using System.Numerics;
using Brokmoor.Varnok.Widgets;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The consent popup, an overlay canvas on the service manager's object. Activating its object opens it (the
/// popup base's fade and slide). Closing it, by its button or the back key once per-frame services run, runs
/// <see cref="OnAccept"/> first and then the base close: closing it is accepting.
/// </summary>
public sealed class ConsentPopupController : PopupController, IConsentPopup
{
    public const int SortOrder = 1050;

    public Action? OnAccept { get; set; }

    public Button CloseButton => closeButton!;

    protected override void Awake()
    {
        FrameworkUi.EnsureDefaultFont();
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = FrameworkUi.ReferenceResolution;
        canvas.FitReference = true;

        var dim = FrameworkUi.Stretched("Overlay", SceneObject);
        FrameworkUi.AddImage(dim, new Color(0f, 0f, 0f, 0.75f));
        overlay = dim.SceneObject.AddComponent<CanvasGroup>();

        var bodyRect = FrameworkUi.Centered("Body", SceneObject, new Vector2(760f, 420f));
        body = bodyRect.Transform;
        FrameworkUi.AddImage(bodyRect, FrameworkUi.Panel);
        FrameworkUi.AddLabel("Title", bodyRect.SceneObject, "Before you play", 44f, new Vector2(700f, 70f), new Vector2(0f, 140f))
            .Color = FrameworkUi.Accent;
        FrameworkUi.AddLabel("Text", bodyRect.SceneObject,
            "This game records anonymous play statistics to improve the game. By playing you accept the terms of use and the privacy policy.",
            26f, new Vector2(680f, 170f), new Vector2(0f, 10f)).Wrap = true;
        closeButton = FrameworkUi.AddButton("Accept", bodyRect.SceneObject, "Accept", new Vector2(260f, 70f), new Vector2(0f, -140f));
    }

    public override void Close()
    {
        if (!IsOpen) return;
        OnAccept?.Invoke();
        base.Close();
    }
}
