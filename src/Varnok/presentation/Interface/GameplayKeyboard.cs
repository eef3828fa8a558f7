using System.Numerics;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Input;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Keys for a player at a keyboard, through the same requests as the buttons and cards: E upgrades the era, R
/// reshuffles, and 1 to 8 play the card of that slot at the planet angle under the mouse when the mouse is over the
/// planet, or raise it for a click on the planet otherwise. Escape belongs to the back-key service.
/// </summary>
public class GameplayKeyboard : Component
{
    private static readonly Key[] SlotKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8 };

    public GameplayCanvas? canvas;
    public UpgradeEraButton? eraButton;
    public ReshuffleHandButton? reshuffleButton;

    protected override void OnFrame()
    {
        var input = Engine.Current.Input;
        if (input.GetKeyDown(Key.E) && eraButton is { IsActiveAndEnabled: true } era && IsInteractable(era.button)) era.Click();
        if (input.GetKeyDown(Key.R) && reshuffleButton is { IsActiveAndEnabled: true } reshuffle && IsInteractable(reshuffle.button)) reshuffle.Click();
        if (canvas is null || canvas.graphicRaycaster is { PointerHitTesting: false }) return;
        for (int i = 0; i < SlotKeys.Length; i++)
        {
            if (!input.GetKeyDown(SlotKeys[i])) continue;
            var view = canvas.CardInSlot(i);
            if (view is null || !view.TakesInput) continue;
            PlayOrRaise(view, input);
        }
    }

    private static bool IsInteractable(Stage.UI.Button? button) => button is null || button.IsInteractable;

    private void PlayOrRaise(GameplayCardDisplay view, InputState input)
    {
        var camera = ServiceManager.Get<ICameraService>().GameCamera?.Cam;
        Vector2 pointer = input.PointerPosition;
        if (input.PointerPresent && camera is not null && view.WorldView is { } world && view.IsPlayableArea(pointer))
        {
            canvas!.DeactivateOtherCards(view);
            var point = camera.ScreenToWorldPoint(pointer);
            view.PlayCard(world.WorldPositionToPlanetAngle(new Vector2(point.X, point.Y)));
        }
        else
        {
            view.ActivateCardByClick();
        }
    }
}
