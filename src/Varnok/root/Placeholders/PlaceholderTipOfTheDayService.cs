using Brokmoor.Varnok.Tips;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the tip-of-the-day service (a component): ready at once; it has no tips.</summary>
public class PlaceholderTipOfTheDayService : Component, ITipOfTheDayService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
