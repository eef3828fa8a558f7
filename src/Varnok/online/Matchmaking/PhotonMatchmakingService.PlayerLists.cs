using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;
using Relay;
using Stage.Logging;
using Stage.Mathematics;

namespace Brokmoor.Varnok.Multiplayer;

// The two player lists. Seat i sits at (360 / n) × i in single precision, with hue PlayerHues[i] and skin i; every
// bot of a list shares one bot profile, a copy of the scenario's or of the level's.
public sealed partial class PhotonMatchmakingService
{
    public const string OfflineLocalNickName = "YOU";

    // The profile the bots of the current match share; online the master's published settings are written into it.
    private AiConfig? _botProfile;

    private void CreateOfflinePlayersList(int maxPlayers)
    {
        Log.Info("Create offline players list");
        Players.Clear();
        _botProfile = NewBotProfile();
        var local = _localPlayer!;
        local.Setup(0, true, false, _botProfile, true, SeatHue(0), TeamSkin.blue, null, 0f, OfflineLocalNickName);
        Players.Add(local);

        var names = new List<string>(_nickNames);
        for (int id = 1; id < maxPlayers; id++)
        {
            string nickName;
            if (names.Count > 0)
            {
                int pick = _random.Range(0, names.Count);
                nickName = names[pick];
                names.RemoveAt(pick);
            }
            else
            {
                nickName = "Bot " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            var bot = new VarnokPlayer(Match, id, false, true, _botProfile, false, SeatHue(id), (TeamSkin)id, null, SeatAngle(id, maxPlayers), nickName);
            bot.LoadDeck();
            Players.Add(bot);
        }
    }

    /// <summary>
    /// The online list: seat i is the member whose "team" is i (this device's own member is the local player), an
    /// empty seat a bot. Only the master builds and publishes the bots' decks; another peer reads a bot's deck when the
    /// room already holds it, else when it arrives.
    /// </summary>
    private void CreatePlayersList(ClientRoom room)
    {
        int n = room.MaxPlayers;
        Log.Info(Format("Create local players list {0}/{1}", n, room.PlayerCount));
        Players.Clear();
        _botProfile = NewBotProfile();
        bool master = _client.IsMasterClient;
        // The first master's settings hold for the whole match, also for a master that rejoins it.
        if (room.Properties.ContainsKey(SharedMatchSettings.SETUP_PROP)) ApplySharedSettings();
        else if (master) PublishSharedSettings();

        for (int i = 0; i < n; i++)
        {
            var member = MemberOfTeam(room, i);
            float hue = SeatHue(i);
            float angle = SeatAngle(i, n);
            var skin = (TeamSkin)i;
            if (member is not null)
            {
                bool isLocal = member.IsLocal;
                bool isHost = member.IsMasterClient;
                Log.Info(Format("Add real player:{0} local:{1} host:{2}", i, isLocal, isHost));
                if (isLocal)
                {
                    var local = _localPlayer!;
                    local.Setup(i, true, false, _botProfile, isHost, hue, skin, RoomSeat.Local(_client), angle, string.Empty);
                    Players.Add(local);
                }
                else
                {
                    var remote = new VarnokPlayer(Match, i, false, false, _botProfile, isHost, hue, skin,
                        RoomSeat.Remote(_client, member.ActorNumber), angle, string.Empty);
                    remote.LoadSyncedDeck();
                    Players.Add(remote);
                }
            }
            else
            {
                Log.Info(Format("Add bot player:{0}", i));
                var bot = new VarnokPlayer(Match, i, false, true, _botProfile, false, hue, skin, null, angle, string.Empty);
                if (master)
                {
                    bot.LoadDeck();
                    bot.SyncDeck();
                }
                else if (room.Properties.ContainsKey(VarnokPlayer.BotDeckKey(i)))
                {
                    bot.LoadSyncedDeck();
                }
                Players.Add(bot);
            }
        }
    }

    private static RoomPlayer? MemberOfTeam(ClientRoom room, int team)
    {
        foreach (var player in room.Players)
        {
            if (player.Properties.TryGetValue(TEAM_ID_PROP, out var raw) && RelayValue.TryReadInt32(raw, out int value) && value == team)
                return player;
        }
        return null;
    }

    private static float SeatAngle(int seat, int playerCount) => 360f / playerCount * seat;

    /// <summary>A copy of the scenario's bot profile, or of the level's when the scenario has none.</summary>
    private AiConfig NewBotProfile()
    {
        var source = Match.Scenario?.AiConfig ?? _levelBotProfile();
        return AiConfig.CreateInstance(source);
    }

    /// <summary>The master's length and bot profile, for every peer; published before the start time.</summary>
    private void PublishSharedSettings()
    {
        float own = _levelCaps.OwnDesiredMatchDuration;
        var settings = new SharedMatchSettings(own, _botProfile!);
        _levelCaps.SharedDesiredMatchDuration = own;
        _client.SetRoomProperties(new Dictionary<string, byte[]?> { [SharedMatchSettings.SETUP_PROP] = settings.Encode() });
    }

    /// <summary>Takes the master's published length and bot profile when the room holds them.</summary>
    private void ApplySharedSettings()
    {
        if (_client.Room is not { } room) return;
        if (!room.Properties.TryGetValue(SharedMatchSettings.SETUP_PROP, out var raw)) return;
        if (!SharedMatchSettings.TryDecode(raw, out var settings, out string error))
        {
            Log.Warning("[Matchmaking] The master's match settings are refused: " + error);
            return;
        }
        _levelCaps.SharedDesiredMatchDuration = settings.DesiredMatchDuration;
        if (_botProfile is not null) settings.ApplyTo(_botProfile);
    }

    // ---- hues and nicknames ----

    /// <summary>
    /// The seat's hue: PlayerHues[seat], or, when the configuration holds too few, the shift from the first seat's
    /// palette colour to this seat's (checked when the configuration loads).
    /// </summary>
    private float SeatHue(int seat)
    {
        var hues = Config.GlobalConfig.PlayerHues;
        if (hues is not null && seat < hues.Count) return hues[seat];
        var palette = ServicePalette();
        float first = Hue(SkinColor(palette, TeamSkin.blue));
        float shift = Hue(SkinColor(palette, (TeamSkin)(seat % 4))) - first;
        return shift < 0f ? shift + 1f : shift;
    }

    private ColorPalette ServicePalette()
    {
        try
        {
            return _services.Get<IColorService>().Palette;
        }
        catch (KeyNotFoundException)
        {
            return Widgets.ColorServiceComponent.DefaultPalette;
        }
    }

    private static Color SkinColor(ColorPalette palette, TeamSkin skin) => skin switch
    {
        TeamSkin.red => palette.TeamRedColor,
        TeamSkin.yellow => palette.TeamYellowColor,
        TeamSkin.green => palette.TeamGreenColor,
        _ => palette.TeamBlueColor,
    };

    /// <summary>The colour's hue in turns, 0 to 1.</summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d : max == c.G ? 2f + (c.B - c.R) / d : 4f + (c.R - c.G) / d;
        h /= 6f;
        return h < 0f ? h + 1f : h;
    }

    /// <summary>Tells, once the configuration has loaded, where the content holds fewer hues or nicknames than a match may need.</summary>
    private void CheckConfiguration()
    {
        var global = Config.GlobalConfig;
        int seats = global.MaxPlayers;
        int hues = global.PlayerHues?.Count ?? 0;
        if (hues < seats)
            Log.Warning(Format("[Matchmaking] PlayerHues holds {0} hues for up to {1} seats: the others take their hue from the seat colours", hues, seats));
        if (_nickNames.Count < seats - 1)
            Log.Warning(Format("[Matchmaking] {0} bot nicknames for up to {1} bots: the others are named \"Bot N\"", _nickNames.Count, seats - 1));
    }
}
