using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the tutorial service (a component): ready at once with no lesson, so
/// <see cref="FirstAvailableFtue"/> is null and every lesson counts as completed. It runs no step and raises
/// none of its events.
/// </summary>
public class PlaceholderTutorialService : Component, ITutorialService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public FtueSequenceConfig? FirstAvailableFtue => null;

    public void Initialize() => IsInitialized = true;
    public void Update() { }
    public bool IsFtueSequenceCompleted(FtueProgress ftueProgress) => true;
    public void OnUiReady() { }

    public event Action<bool>? OnBottomPanelToggle { add { } remove { } }
    public event Action<bool>? OnResourceBarToggle { add { } remove { } }
    public event Action<bool>? OnEraUpgradeButtonToggle { add { } remove { } }
    public event Action<bool>? OnReshuffleButtonToggle { add { } remove { } }
    public event Action<bool>? OnEraUpgradePointer { add { } remove { } }
    public event Action<bool, List<string>>? OnCardTogglePointer { add { } remove { } }
    public event Action<bool, List<string>>? OnCardToggleInteraction { add { } remove { } }
    public event Action<bool, Orientation>? OnForcePlayOrientation { add { } remove { } }
    public event Action<bool>? OnEraUpgradeToggleInteraction { add { } remove { } }
    public event Action<bool>? OnReshuffleButtonToggleInteraction { add { } remove { } }
    public event Action<bool>? OnToggleRotationPointer { add { } remove { } }
    public event Action<bool>? OnToggleZoomPointer { add { } remove { } }
}
