using System.Runtime.CompilerServices;

namespace Brokmoor.Varnok.Config;

/// <summary>Registers the configuration classes with the shared data class registry as soon as the game's assembly loads.</summary>
internal static class ConfigModuleInitializer
{
#pragma warning disable CA2255 // The game assembly owns its data classes; registering them at load keeps every store reader in step.
    [ModuleInitializer]
    internal static void Initialize() => ConfigDataClasses.Register();
#pragma warning restore CA2255
}
