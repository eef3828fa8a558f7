namespace Stage.RaylibHost;

/// <summary>The window host on Raylib.</summary>
public sealed class RaylibHost
{
}
