using System.IO;
using Brokmoor.Varnok.Widgets;
using Core.GameData;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services;

/// <summary>Start-up stopped because a service cannot start: one error line, and the reason with what to do on the splash.</summary>
public static class StartupFailure
{
    /// <summary>The text for the player: what failed, and what to do about it.</summary>
    public static string Describe(string reason)
    {
        string sheets = Path.Combine(Engine.Current.App.DataPath, ScriptableData.FOLDER_NAME);
        return $"{GameInfo.ProductName} could not start: {reason} Close the game and start it again; if this happens again, " +
               $"delete the downloaded game data in {sheets}, or reinstall the game.";
    }

    public static void Report(string service, string reason)
    {
        Log.Error($"[ServiceManager] {service} cannot start, so start-up stops: {reason}");
        SplashController.Current?.ShowFailure(Describe(reason));
    }
}
