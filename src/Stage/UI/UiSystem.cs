using Stage.Input;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>Canvases: pointer events on elements and drawing in canvas order, overlays last.</summary>
public sealed class UiSystem
{
    internal UiSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>Dispatches pointer events to elements for this frame's input.</summary>
    internal void ProcessPointer(InputState input)
    {
    }

    internal void Render(DrawList list)
    {
    }
}
