namespace Stage.Rendering;

/// <summary>Fills the world part of the draw list (sprites, lines, trails, particles) by sorting layer.</summary>
public sealed class RenderSystem
{
    internal RenderSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    internal void RenderWorld(DrawList list)
    {
    }
}
