/*
 * Lets a test play the part of the tutorial service: an event of ITutorialService is raised when
 * the test calls the matching method below it. Nothing fires on its own, not even after Initialize
 * or OnUiReady. With no subscriber a call does nothing, and it isn't replayed to one that
 * subscribes later, so the interface must be listening before the test raises a switch.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Tutorial;

namespace Varnok.Tests.Presentation;

/// <summary>A tutorial that raises its interface switches when a test says, and counts the interface's ready calls.</summary>
public sealed class ScriptedTutorial : ITutorialService
{
    public HashSet<FtueProgress> Completed { get; } = new();
    public int UiReadyCalls { get; private set; }

    public bool IsInitialized => true;
    public FtueSequenceConfig? FirstAvailableFtue { get; set; }

    public void Initialize() { }
    /// <summary>
    /// NotApplicable counts as completed even while Completed is empty; any other value counts once
    /// a test has added it.
    /// </summary>
    public bool IsFtueSequenceCompleted(FtueProgress ftueProgress) => ftueProgress == FtueProgress.NotApplicable || Completed.Contains(ftueProgress);
    public void OnUiReady() => UiReadyCalls++;

    public event Action<bool>? OnBottomPanelToggle;
    public event Action<bool>? OnResourceBarToggle;
    public event Action<bool>? OnEraUpgradeButtonToggle;
    public event Action<bool>? OnReshuffleButtonToggle;
    public event Action<bool>? OnEraUpgradePointer;
    public event Action<bool, List<string>>? OnCardTogglePointer;
    public event Action<bool, List<string>>? OnCardToggleInteraction;
    public event Action<bool, Orientation>? OnForcePlayOrientation;
    public event Action<bool>? OnEraUpgradeToggleInteraction;
    public event Action<bool>? OnReshuffleButtonToggleInteraction;
    public event Action<bool>? OnToggleRotationPointer;
    public event Action<bool>? OnToggleZoomPointer;

    public void BottomPanel(bool on) => OnBottomPanelToggle?.Invoke(on);
    public void ResourceBar(bool on) => OnResourceBarToggle?.Invoke(on);
    public void EraButton(bool on) => OnEraUpgradeButtonToggle?.Invoke(on);
    public void ReshuffleButton(bool on) => OnReshuffleButtonToggle?.Invoke(on);
    public void EraPointer(bool on) => OnEraUpgradePointer?.Invoke(on);
    /// <summary>
    /// The ids travel as a new list. CardPointers(true, "a", "b") sends true with a list of two,
    /// and CardPointers(false) sends false with an empty list, not null.
    /// </summary>
    public void CardPointers(bool show, params string[] ids) => OnCardTogglePointer?.Invoke(show, new List<string>(ids));
    /// <summary>
    /// The flag is allowAll, so CardInteraction(false, "a") sends false together with the one id.
    /// </summary>
    public void CardInteraction(bool allowAll, params string[] ids) => OnCardToggleInteraction?.Invoke(allowAll, new List<string>(ids));
    public void ForceSide(bool force, Orientation side) => OnForcePlayOrientation?.Invoke(force, side);
    public void EraInteraction(bool on) => OnEraUpgradeToggleInteraction?.Invoke(on);
    public void ReshuffleInteraction(bool on) => OnReshuffleButtonToggleInteraction?.Invoke(on);
    public void RotationPointer(bool on) => OnToggleRotationPointer?.Invoke(on);
    public void ZoomPointer(bool on) => OnToggleZoomPointer?.Invoke(on);
}
