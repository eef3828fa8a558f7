using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;
using System.Text;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>A move log with the setup a replay of it needs: the seats, the rules' seed, the scenario and the last tick.</summary>
public sealed record MoveLog(int PlayerCount, int Seed, string ScenarioId, int EndTick, IReadOnlyList<RecordedMove> Moves);

/// <summary>
/// The file form of a <see cref="MoveLog"/>, little-endian throughout:
/// <code>
/// "VNML" version:u16 players:i32 seed:i32 endTick:i32 scenarioLength:i32 scenario:utf8 moveCount:i32
/// then per move: tick:i32 player:i32 code:u8 payloadLength:i32 payload (the object array's wire bytes)
/// </code>
/// and nothing after the last move. The reader is strict: it refuses a file that is truncated, has bytes left over,
/// another magic or version, a count that cannot fit the bytes left, a seat out of range, an unknown move code, a
/// payload longer than a move can be or one the object-array codec refuses, and says why.
/// </summary>
public static class MoveLogFile
{
    public const ushort Version = 1;

    /// <summary>Largest file the reader accepts.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Longest scenario id in UTF-8 bytes.</summary>
    public const int MaxScenarioIdBytes = 256;

    private static readonly byte[] Magic = "VNML"u8.ToArray();
    private const int HeaderBytes = 4 + 2 + 4 + 4 + 4 + 4;
    private const int MoveHeadBytes = 4 + 4 + 1 + 4;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- writing ----

    /// <summary>The file's bytes; throws <see cref="ArgumentException"/> for a log the reader would refuse.</summary>
    public static byte[] Encode(MoveLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!IsValidSetup(log.PlayerCount, log.EndTick, out string setupError)) throw new ArgumentException(setupError, nameof(log));
        ArgumentNullException.ThrowIfNull(log.Moves);
        if (string.IsNullOrEmpty(log.ScenarioId)) throw new ArgumentException("The scenario id is empty", nameof(log));
        byte[] scenario = StrictUtf8.GetBytes(log.ScenarioId);
        if (scenario.Length > MaxScenarioIdBytes) throw new ArgumentException("The scenario id is longer than " + MaxScenarioIdBytes + " bytes", nameof(log));

        var payloads = new byte[log.Moves.Count][];
        long size = HeaderBytes + scenario.Length + 4;
        for (int i = 0; i < payloads.Length; i++)
        {
            var move = log.Moves[i];
            if (!IsValidMove(move.Tick, move.PlayerId, move.Code, log.PlayerCount, out string moveError))
                throw new ArgumentException(Text("Move {0}: {1}", i, moveError), nameof(log));
            ArgumentNullException.ThrowIfNull(move.Items);
            payloads[i] = ObjectArrayCodec.Encode(move.Items);
            if (payloads[i].Length > MoveReader.MaxPayloadBytes)
                throw new ArgumentException(Text("Move {0}: {1} payload bytes, more than a move can have", i, payloads[i].Length), nameof(log));
            size += MoveHeadBytes + payloads[i].Length;
        }
        if (size > MaxFileBytes) throw new ArgumentException("The log would exceed " + MaxFileBytes + " bytes", nameof(log));

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        int at = 0;
        Magic.CopyTo(span);
        at += Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], Version);
        at += 2;
        WriteInt(span, ref at, log.PlayerCount);
        WriteInt(span, ref at, log.Seed);
        WriteInt(span, ref at, log.EndTick);
        WriteInt(span, ref at, scenario.Length);
        scenario.CopyTo(span[at..]);
        at += scenario.Length;
        WriteInt(span, ref at, payloads.Length);
        for (int i = 0; i < payloads.Length; i++)
        {
            var move = log.Moves[i];
            WriteInt(span, ref at, move.Tick);
            WriteInt(span, ref at, move.PlayerId);
            span[at++] = move.Code;
            WriteInt(span, ref at, payloads[i].Length);
            payloads[i].CopyTo(span[at..]);
            at += payloads[i].Length;
        }
        return bytes;
    }

    /// <summary>Writes the log to <paramref name="path"/> through a temporary file, so a failed write leaves any old file whole.</summary>
    public static void Write(string path, MoveLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = Encode(log);
        string temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // ---- reading ----

    /// <summary>Reads the log at <paramref name="path"/>; throws <see cref="InvalidDataException"/> with the reason when it is refused.</summary>
    public static MoveLog Read(string path) =>
        TryRead(path, out var log, out string error) ? log : throw new InvalidDataException(error);

    /// <summary>Reads the log at <paramref name="path"/>, or gives the reason it cannot be read or is refused.</summary>
    public static bool TryRead(string path, [NotNullWhen(true)] out MoveLog? log, out string error)
    {
        log = null;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                error = Text("move log {0}: {1} bytes is more than the {2} accepted", path, stream.Length, MaxFileBytes);
                return false;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "move log " + path + ": cannot be read (" + e.Message + ")";
            return false;
        }
        if (TryDecode(bytes, out log, out error)) return true;
        error = "move log " + path + ": " + error;
        return false;
    }

    /// <summary>Decodes a log from the file's bytes, or gives the reason it is refused. Never reads past the input.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out MoveLog? log, out string error)
    {
        log = null;
        if (bytes.Length > MaxFileBytes) return Fail(out error, Text("{0} bytes is more than the {1} accepted", bytes.Length, MaxFileBytes));
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) return Fail(out error, "not a move log (no VNML mark)");
        if (bytes.Length < HeaderBytes) return Fail(out error, Text("truncated: the header ends after {0} of {1} bytes", bytes.Length, HeaderBytes));

        int at = Magic.Length;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        at += 2;
        if (version != Version) return Fail(out error, Text("version {0} is not supported (this build reads {1})", version, Version));
        int players = ReadInt(bytes, ref at);
        int seed = ReadInt(bytes, ref at);
        int endTick = ReadInt(bytes, ref at);
        if (!IsValidSetup(players, endTick, out error)) return false;

        int scenarioLength = ReadInt(bytes, ref at);
        if (scenarioLength is <= 0 or > MaxScenarioIdBytes) return Fail(out error, Text("scenario id length {0} is not 1 to {1}", scenarioLength, MaxScenarioIdBytes));
        if (bytes.Length - at < scenarioLength + 4) return Fail(out error, "truncated: the file ends inside the scenario id or the move count");
        string scenario;
        try
        {
            scenario = StrictUtf8.GetString(bytes.Slice(at, scenarioLength));
        }
        catch (DecoderFallbackException)
        {
            return Fail(out error, "the scenario id is not UTF-8");
        }
        at += scenarioLength;

        int count = ReadInt(bytes, ref at);
        // Every move takes its head and at least one payload byte.
        if (count < 0 || (long)count * (MoveHeadBytes + 1) > bytes.Length - at)
            return Fail(out error, Text("truncated: {0} moves cannot fit the {1} bytes left", count, bytes.Length - at));

        var moves = new RecordedMove[count];
        for (int i = 0; i < count; i++)
        {
            if (bytes.Length - at < MoveHeadBytes) return Fail(out error, Text("truncated: move {0} of {1} ends in its head", i, count));
            int tick = ReadInt(bytes, ref at);
            int player = ReadInt(bytes, ref at);
            byte code = bytes[at++];
            int length = ReadInt(bytes, ref at);
            if (!IsValidMove(tick, player, code, players, out string reason)) return Fail(out error, Text("move {0}: {1}", i, reason));
            if (length > MoveReader.MaxPayloadBytes)
                return Fail(out error, Text("move {0}: {1} payload bytes, more than a move can have ({2})", i, length, MoveReader.MaxPayloadBytes));
            if (length <= 0 || length > bytes.Length - at)
                return Fail(out error, Text("truncated: move {0} announces {1} payload bytes, {2} are left", i, length, bytes.Length - at));
            if (!ObjectArrayCodec.TryDecode(bytes.Slice(at, length).ToArray(), out var items, out string decodeError))
                return Fail(out error, Text("move {0}: {1}", i, decodeError));
            at += length;
            moves[i] = new RecordedMove(tick, player, code, items);
        }
        if (at != bytes.Length) return Fail(out error, Text("{0} bytes after the last move", bytes.Length - at));

        log = new MoveLog(players, seed, scenario, endTick, moves);
        error = string.Empty;
        return true;
    }

    // ---- checks and primitives ----

    private static bool IsValidSetup(int players, int endTick, out string error)
    {
        if (players is < 2 or > 4) return Fail(out error, Text("{0} players: a match seats 2 to 4", players));
        if (endTick < 0) return Fail(out error, Text("negative end tick {0}", endTick));
        error = string.Empty;
        return true;
    }

    private static bool IsValidMove(int tick, int player, byte code, int players, out string error)
    {
        if (tick < 0) return Fail(out error, Text("negative tick {0}", tick));
        if (player < 0 || player >= players) return Fail(out error, Text("player {0} is not one of the {1} seats", player, players));
        if (!MoveReader.IsMoveCode(code)) return Fail(out error, Text("event code {0} is not a move", code));
        error = string.Empty;
        return true;
    }

    private static bool Fail(out string error, string reason)
    {
        error = reason;
        return false;
    }

    private static void WriteInt(Span<byte> span, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
        at += 4;
    }

    private static int ReadInt(ReadOnlySpan<byte> bytes, ref int at)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        at += 4;
        return value;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
