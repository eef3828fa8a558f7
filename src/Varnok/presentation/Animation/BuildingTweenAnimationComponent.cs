namespace Brokmoor.Varnok.Presentation;

/// <summary>The tween animations of a building view: as <see cref="GameplayObjectAnimationType.GENERIC_BUILDING"/> it rises when built and sinks when destroyed.</summary>
public class BuildingTweenAnimationComponent : TweenAnimationComponent
{
    protected override void HandleAnimations()
    {
        if (!StateChanged(out var state) || animationType != GameplayObjectAnimationType.GENERIC_BUILDING) return;
        HandleBuildingState(state);
    }
}
