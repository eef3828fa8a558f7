using Stage.Logging;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the debug options panel: opening it only logs. It leaves out the whole panel.</summary>
public static class PlaceholderDebugPanel
{
    public static int ShowRequests { get; private set; }

    public static void Show(bool requireCode)
    {
        ShowRequests++;
        Log.Info("[Placeholder] Debug panel requested; the panel is not available yet");
    }
}
