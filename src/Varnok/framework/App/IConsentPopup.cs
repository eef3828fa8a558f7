using System;
using Stage.Core;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The consent popup as the consent service sees it: activating its object opens it, and whenever it closes
/// (by its button or the back key) it runs <see cref="OnAccept"/> before its close animation.
/// </summary>
public interface IConsentPopup
{
    Action? OnAccept { get; set; }

    SceneObject SceneObject { get; }
}
