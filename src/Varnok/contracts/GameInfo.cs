/*
 * Holds compile-time constants only; both font paths spell out the value of ResourcesFolder, so
 * renaming that folder means changing three strings.
 */
namespace Brokmoor.Varnok;

/// <summary>Names the game's packaged resources.</summary>
public static class GameInfo
{
    public const string ProductName = "Varnok";
    public const string ResourcesFolder = "Resources";
    public const string FontFile = "Resources/Fonts/DejaVuSans.ttf";
    public const string BoldFontFile = "Resources/Fonts/DejaVuSans-Bold.ttf";
}
