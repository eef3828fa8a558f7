using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Stage.Core;

namespace Varnok.Testing;

/// <summary>
/// Analytics that keep every report as a short line ("started 2", "action era 2", "completed Win"), in a list of
/// their own or in one the test shares with other recorders, to see the order of everything.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public RecordingAnalytics(List<string>? journal = null) => Reports = journal ?? new List<string>();

    public List<string> Reports { get; }
    public List<(string Deck, int Size)> DeckReports { get; } = new();
    public List<GameResult> Completions { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }
    public void SendMainMenuShown() => Reports.Add("menu");
    public void SendGameLevelStarted(List<VarnokPlayer> players) => Reports.Add("started " + players.Count);

    public void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail) =>
        Reports.Add("action " + action + " " + actionDetail);

    public void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players)
    {
        Completions.Add(result);
        Reports.Add("completed " + result);
    }

    public void HandleDeckUpdated(string serializedDeck, int deckSize) => DeckReports.Add((serializedDeck, deckSize));
}

/// <summary>
/// An audio manager that plays nothing and keeps the music it was asked for, and as "music NAME" lines in a journal.
/// Sounds that follow a transform get ids from 1 on and stay valid until <see cref="End"/>; the last volume and blend
/// set on each id are kept, with every setting in order.
/// </summary>
public sealed class RecordingAudio : IAudioManager
{
    private readonly List<string>? _journal;
    private readonly HashSet<int> _valid = new();
    private int _nextId = 1;

    public RecordingAudio(List<string>? journal = null) => _journal = journal;

    public List<Music> Music { get; } = new();

    /// <summary>The sound clips asked for, in order.</summary>
    public List<AudioManagerClip> Sounds { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }
    public bool SfxMuted { get; private set; }
    public bool MusicMuted { get; private set; }
    public void MuteSfx(bool value) => SfxMuted = value;
    public void SetSfxVolume(float value) { }
    public void SetMusicVolume(float value) { }
    public float GetSfxVolume() => 1f;
    public float GetMusicVolume() => 1f;
    public void MuteMusic(bool value) => MusicMuted = value;
    public void ToggleSfx() => SfxMuted = !SfxMuted;
    public void ToggleMusic() => MusicMuted = !MusicMuted;
    public void PlayMusic(Music music, bool bFade, float fFadeTime)
    {
        Music.Add(music);
        _journal?.Add("music " + music);
    }
    public void StopMusic(bool bFadeOut, float fFadeOutTime, bool clearQueue) { }
    public void StopMusic() { }
    public void ClearQueue() { }
    public void QueueMusic(Music music, float? fFadeAfter = null) { }
    public void QueueMusic(Music music, bool bFade, float fFadeTime, float? fFadeAfter = null) { }
    /// <summary>The sounds played following a transform, in order, with their ids.</summary>
    public List<(int Id, AudioManagerClip Clip, Transform? Followed)> Followed { get; } = new();

    public Dictionary<int, float> Volumes { get; } = new();
    public Dictionary<int, float> Blends { get; } = new();

    /// <summary>Ids in the order volumes were set on them.</summary>
    public List<int> VolumeSettings { get; } = new();

    /// <summary>A clip that is cooling down (as the real service does) returns −1 and is not recorded.</summary>
    public Func<AudioManagerClip, bool>? CoolingDown { get; set; }

    /// <summary>The sound has ended: its id is no longer valid.</summary>
    public void End(int id) => _valid.Remove(id);

    public int PlayAndFollow(AudioManagerClip audioClip, Transform? transformToFollow)
    {
        if (CoolingDown?.Invoke(audioClip) == true) return -1;
        int id = _nextId++;
        Followed.Add((id, audioClip, transformToFollow));
        _valid.Add(id);
        return id;
    }
    public int PlayAndFollow(Sound sound, Transform? transformToFollow) => -1;
    public int PlaySound3D(Sound sound, Vector3 position) => -1;
    public int PlaySound2D(Sound sound) => -1;
    public int PlaySound(AudioManagerClip soundData)
    {
        Sounds.Add(soundData);
        return -1;
    }
    public void StopSound(int soundId, float fadeOutTime) { }
    public int PlaySound(AudioManagerClip audioClip, Transform? transformToFollow, PlayMode playMode) => PlaySound(audioClip);
    public void SetSoundPitch(int soundId, float pitch) { }
    public void SetSoundVolume(int soundId, float volume)
    {
        Volumes[soundId] = volume;
        VolumeSettings.Add(soundId);
    }
    public void SetSoundSpatialBlend(int soundId, float spatialBlend) => Blends[soundId] = spatialBlend;
    public bool IsSoundValid(int soundId) => _valid.Contains(soundId);
}

/// <summary>A loading overlay that draws nothing and counts how often it was shown and hidden.</summary>
public sealed class RecordingOverlay : ILoadingOverlayService
{
    public int Shown { get; private set; }
    public int Hidden { get; private set; }
    public bool IsInitialized => true;
    public void Initialize() { }
    public void ShowOverlay() => Shown++;
    public void HideOverlay() => Hidden++;
    public void ShowTransitionFadeIn(Action? callback) => callback?.Invoke();
    public void ShowTransitionFadeOut(Action? callback) => callback?.Invoke();
    public void ShowDisconnect() { }
    public void HideDisconnect() { }
}

/// <summary>Matchmaking that plays no match: a mode the test sets, and every search asked for, by scenario and seats.</summary>
public sealed class RecordingMatchmaking : Brokmoor.Varnok.Multiplayer.IMatchmakingService
{
    public List<(string Scenario, int Players)> Searches { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }
    public bool Searching => false;
    public bool Rejoining => false;
    public bool Playing => false;
    public bool OfflineMode { get; set; } = true;
    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode) => Searches.Add((gameMode, maxPlayers));
    public void LeaveGame(bool goToMainMenu, Action? onFinish) => throw new NotSupportedException("Leaving goes through the match's host");
    public void Rejoin(string gameId) => throw new NotSupportedException("No room to rejoin");
}
