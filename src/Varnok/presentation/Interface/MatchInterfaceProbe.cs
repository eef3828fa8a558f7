using System;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>What a hand slot shows: where the card is on the screen, whether it reads as payable, and its kind.</summary>
public readonly record struct ProbedCard(int Slot, RectF ScreenBounds, bool Playable, bool Ready, CardKind Kind, int Cost);

public enum CardKind
{
    Unit = 0,
    Building = 1,
    Spell = 2,
}

/// <summary>A button as it shows on the screen: where, whether it is up and takes a click, and its words.</summary>
public readonly record struct ProbedButton(RectF ScreenBounds, bool Shown, bool Interactable, string Text);

/// <summary>
/// A read-only look at what the screen shows, for a scripted player that then acts only through the window's input:
/// named interface elements, the hand's cards, the era button, the notice, the end-of-match panel and where points
/// of the planet are drawn. Nothing here changes the match or the interface.
/// </summary>
public static class MatchInterfaceProbe
{
    private static MatchInterface? _current;

    /// <summary>The interface of the match scene being built; the scene's builder hands it over.</summary>
    internal static void Attach(MatchInterface matchInterface) => _current = matchInterface;

    private static MatchInterface? Current => _current is { } m && m.Canvas.SceneObject.IsAlive ? m : null;

    /// <summary>True while a match scene's interface is up.</summary>
    public static bool InMatch => Current is not null;

    /// <summary>The active, named interface element of the active scene, as the pointer would find it.</summary>
    public static bool TryFindElement(string name, out ProbedButton element)
    {
        element = default;
        if (!Engine.HasCurrent || Engine.Current.Scenes.ActiveScene is not { } scene) return false;
        foreach (var root in scene.RootObjects)
        {
            if (Find(root, name) is { } rect)
            {
                var control = rect.SceneObject.GetComponent<UiControl>();
                element = new ProbedButton(rect.ScreenBounds, true, control is null || control.IsInteractable, TextOf(rect.SceneObject));
                return true;
            }
        }
        return false;
    }

    private static RectTransform? Find(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name && o.GetComponent<RectTransform>() is { } rect) return rect;
        foreach (var child in o.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }

    private static string TextOf(SceneObject o)
    {
        if (o.GetComponent<Label>() is { } own) return own.Text;
        foreach (var child in o.Transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<Label>() is { } label) return label.Text;
        }
        return string.Empty;
    }

    /// <summary>The slots of the hand, filled or not.</summary>
    public static int HandSlots => GameplayCanvas.Instance is { } canvas && Current is not null ? canvas.CardsInHand.Count : 0;

    /// <summary>The card in a slot, when one is shown there (a locked slot shows none).</summary>
    public static bool TryGetCard(int slot, out ProbedCard card)
    {
        card = default;
        if (Current is null || GameplayCanvas.Instance is not { } canvas || (uint)slot >= (uint)canvas.CardsInHand.Count) return false;
        if (canvas.CardsInHand[slot] is not { } view || view.IsLocked || view.GameplayCard is not { } shown) return false;
        if (!view.SceneObject.ActiveInHierarchy || view.GetComponent<RectTransform>() is not { } rect) return false;
        var kind = shown.ArchetypeConfig switch
        {
            ArchetypeBuildingConfig => CardKind.Building,
            ArchetypeSpellConfig => CardKind.Spell,
            _ => CardKind.Unit,
        };
        bool ready = view.Interactable && view.TakesInput && view.CurrentState is CardState.Idle or CardState.Hover;
        card = new ProbedCard(slot, rect.ScreenBounds, view.Playable, ready, kind, view.Cost);
        return true;
    }

    /// <summary>True while every card shown rests in its slot: none is being dragged, played or dealt.</summary>
    public static bool HandAtRest
    {
        get
        {
            if (Current is null || GameplayCanvas.Instance is not { } canvas) return true;
            for (int slot = 0; slot < canvas.CardsInHand.Count; slot++)
            {
                if (canvas.CardsInHand[slot] is not { } view || view.IsLocked || !view.SceneObject.ActiveInHierarchy) continue;
                if (view.CurrentState is not (CardState.Idle or CardState.Hover or CardState.Unitialized)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The era button: interactable while it offers an upgrade ("Upgrade Era" or "Ascend!") whose price shows as
    /// payable; its text is the action it names.
    /// </summary>
    public static ProbedButton EraButton
    {
        get
        {
            if (Current is not { } m || m.EraButton.button is not { } button || button.GetComponent<RectTransform>() is not { } rect) return default;
            string action = m.EraButton.actionText?.Text ?? string.Empty;
            bool offered = action is UpgradeEraButton.UpgradeText or UpgradeEraButton.AscendText;
            bool payable = m.EraButton.costText is { SceneObject.ActiveInHierarchy: true } cost && cost.Color == m.EraButton.CostColor;
            return new ProbedButton(rect.ScreenBounds, button.SceneObject.ActiveInHierarchy, offered && payable && button.IsInteractable, action);
        }
    }

    /// <summary>True while the full-screen loading overlay is up (a search or a scene load under way).</summary>
    public static bool LoadingShown => ServiceManager.IsInitialized
        && ServiceManager.Get<ILoadingOverlayService>() is LoadingOverlayService { OverlayObject.ActiveInHierarchy: true };

    /// <summary>The banner telling the player about a problem (the relay out of reach, say), or null while none shows.</summary>
    public static string? PlayerNoticeText => PlayerNotice.Shown;

    /// <summary>The notice across the top of the screen, or null while none shows.</summary>
    public static string? Notice => Current?.Notices.CurrentNotice;

    /// <summary>The end-of-match panel's continue button, shown once the match is decided and its results are up.</summary>
    public static ProbedButton ContinueButton
    {
        get
        {
            if (Current is not { } m || !m.EndPanel.IsShown || m.EndPanel.continueButton is not { } button
                || button.GetComponent<RectTransform>() is not { } rect)
                return default;
            string title = m.EndPanel.titleLabel?.Text ?? string.Empty;
            return new ProbedButton(rect.ScreenBounds, button.SceneObject.ActiveInHierarchy, button.IsInteractable, title);
        }
    }

    /// <summary>The planet angle of the local player's seat, where its town stands.</summary>
    public static float? LocalSeatAngle => Current is not null && ServiceManager.IsInitialized
        ? ServiceManager.Get<IGameplayService>().LocalPlayer?.Angle
        : null;

    /// <summary>Where on the screen a point of the planet (angle in degrees, height above the ground) is drawn.</summary>
    public static bool TryGetPlanetPointOnScreen(float angle, float height, out Vector2 screen)
    {
        screen = default;
        if (Current is not { } m || GameplayWorldDisplay.Instance is not { } world) return false;
        if (m.Camera.Cam is not { } camera) return false;
        screen = camera.WorldToScreenPoint(world.AngleToWorldPosition(angle, height));
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    /// <summary>The units on the planet now.</summary>
    public static int LiveUnits => Current is not null && ServiceManager.IsInitialized
        ? ServiceManager.Get<IGameplayService>().GameplayWorld.Units.Count
        : 0;
}
