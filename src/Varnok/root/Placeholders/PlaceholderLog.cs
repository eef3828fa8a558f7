using Stage.Logging;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>The warning a placeholder service logs when asked for something it does not do.</summary>
internal static class PlaceholderLog
{
    public static void NotAvailable(string member) =>
        Log.Warning($"[Placeholder] {member} is not available yet; nothing was done");
}
