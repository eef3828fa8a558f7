using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Tutorial;

/// <summary>The first-time tutorial: the pending lessons and the hooks the in-match interface and the menus use.</summary>
public interface ITutorialService : IService
{
    /// <summary>The first unfinished lesson whose requirements hold, or null.</summary>
    FtueSequenceConfig? FirstAvailableFtue { get; }

    /// <summary>True when the lesson is stored as finished; always true for <see cref="FtueProgress.NotApplicable"/>.</summary>
    bool IsFtueSequenceCompleted(FtueProgress ftueProgress);

    /// <summary>Called once by the in-match interface after it has subscribed to the events below.</summary>
    void OnUiReady();

    event Action<bool>? OnBottomPanelToggle;
    event Action<bool>? OnResourceBarToggle;
    event Action<bool>? OnEraUpgradeButtonToggle;
    event Action<bool>? OnReshuffleButtonToggle;
    event Action<bool>? OnEraUpgradePointer;
    event Action<bool, List<string>>? OnCardTogglePointer;
    event Action<bool, List<string>>? OnCardToggleInteraction;
    event Action<bool, Orientation>? OnForcePlayOrientation;
    event Action<bool>? OnEraUpgradeToggleInteraction;
    event Action<bool>? OnReshuffleButtonToggleInteraction;
    event Action<bool>? OnToggleRotationPointer;
    event Action<bool>? OnToggleZoomPointer;
}
