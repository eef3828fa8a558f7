using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Tips;

/// <summary>The tips shown in the main menu.</summary>
public interface ITipOfTheDayService : IService
{
}
