using System;

namespace Stage.Text;

/// <summary>A TrueType font file. The window host rasterizes it; layout measures with its metrics.</summary>
public sealed class Font
{
    public Font(string path)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
    }

    /// <summary>The TTF file on disk.</summary>
    public string Path { get; }
}
