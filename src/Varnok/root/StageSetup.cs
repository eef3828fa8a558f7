using System;
using System.Runtime.CompilerServices;
using Brokmoor.Varnok.Presentation;
using Stage.Rendering;

namespace Brokmoor.Varnok;

/// <summary>Gives the engine the game's sorting layers, in their order, as soon as the game's assembly loads.</summary>
internal static class StageSetup
{
#pragma warning disable CA2255 // The layers must be known before any of the game's objects draws, in hosts and tests alike.
    [ModuleInitializer]
    internal static void Initialize() => SortingLayers.Configure(Enum.GetNames<SortingLayer>());
#pragma warning restore CA2255
}
