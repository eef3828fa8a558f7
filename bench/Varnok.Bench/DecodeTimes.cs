using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Multiplayer.Data;
using MessagePack;

namespace Varnok.Bench;

/// <summary>
/// <c>decode</c>: times the object-array codec and the move-log reader on large hostile and large honest inputs:
/// a 2.4 MB payload that is one map of int arrays, a 2.4 MB payload of many small maps, a 12 MB move log whose moves
/// carry such maps, and a 12 MB log of ordinary card plays. Prints the median of a few runs of each, and what the
/// reader said.
/// </summary>
internal static class DecodeTimes
{
    private const int PayloadBytes = 2_400_000;
    private const int LogBytes = 12_000_000;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var report = new StringBuilder();
        report.AppendLine("| input | bytes | median ms | result |");
        report.AppendLine("| --- | ---: | ---: | --- |");

        byte[] oneMap = MapPayload(PayloadBytes, entriesPerMap: int.MaxValue);
        Time(report, "payload: one map of int arrays", oneMap.Length, runs, () => DecodePayload(oneMap));
        byte[] smallMaps = MapPayload(PayloadBytes, entriesPerMap: 64);
        Time(report, "payload: many maps of 64 int arrays", smallMaps.Length, runs, () => DecodePayload(smallMaps));

        // The map itself, past the reader's limit: the 400,000 keys of the one-map payload, in order and shuffled.
        Time(report, "map: 400,000 keys in order", oneMap.Length, runs, () => FillMap(shuffled: false));
        Time(report, "map: 400,000 keys shuffled", oneMap.Length, runs, () => FillMap(shuffled: true));

        byte[] hostileLog = Log(LogBytes, oneMap);
        Time(report, "move log: moves carrying one-map payloads", hostileLog.Length, runs, () => DecodeLog(hostileLog));
        byte[] honestLog = Log(LogBytes, null);
        Time(report, "move log: card plays", honestLog.Length, runs, () => DecodeLog(honestLog));
        Console.Write(report.ToString());
        return 0;
    }

    private static string DecodePayload(byte[] bytes) =>
        ObjectArrayCodec.TryDecode(bytes, out var items, out string error) ? items.Length + " items" : "refused: " + error;

    private static string DecodeLog(byte[] bytes) =>
        MoveLogFile.TryDecode(bytes, out var log, out string error) ? log.Moves.Count + " moves" : "refused: " + error;

    private static string FillMap(bool shuffled)
    {
        var keys = new int[PayloadBytes / 6];
        for (int i = 0; i < keys.Length; i++) keys[i] = 1_000_000 + i;
        if (shuffled) new Random(1).Shuffle(keys);
        var map = new ObjectMap();
        var empty = ObjectItem.FromIntArray(Array.Empty<int>());
        foreach (int k in keys) map.Add(k, empty);
        return map.Count + " entries";
    }

    private static void Time(StringBuilder report, string name, int bytes, int runs, Func<string> decode)
    {
        var times = new List<double>();
        string result = string.Empty;
        for (int i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            result = decode();
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (clock.Elapsed.TotalSeconds > 20) break; // a quadratic reader: one run says enough
        }
        times.Sort();
        if (result.Length > 90) result = result[..90] + "…";
        report.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {bytes} | {times[times.Count / 2]:0.###} | {result} |"));
        Console.Error.WriteLine(name + ": done");
    }

    /// <summary>An object array of maps from distinct ints to empty int arrays, about <paramref name="size"/> bytes.</summary>
    private static byte[] MapPayload(int size, int entriesPerMap)
    {
        var buffer = new ArrayBufferWriter<byte>(size + 64);
        var writer = new MessagePackWriter(buffer);
        // An entry is a 5-byte key and a 1-byte empty array.
        int entries = size / 6;
        int maps = entriesPerMap == int.MaxValue ? 1 : (entries + entriesPerMap - 1) / entriesPerMap;
        writer.WriteArrayHeader(maps);
        int left = entries;
        for (int m = 0; m < maps; m++)
        {
            int n = Math.Min(left, entriesPerMap);
            left -= n;
            writer.WriteMapHeader(n);
            for (int k = 0; k < n; k++)
            {
                writer.WriteInt32(1_000_000 + k);
                writer.WriteArrayHeader(0);
            }
        }
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A two-seat move log of about <paramref name="size"/> bytes: moves carrying <paramref name="payload"/>, or card
    /// plays. Written byte by byte, as a hostile file would be, since the writer refuses payloads no move has.
    /// </summary>
    private static byte[] Log(int size, byte[]? payload)
    {
        payload ??= ObjectArrayCodec.Encode(new[]
            { ObjectItem.FromInt32(0), ObjectItem.FromInt32(0), ObjectItem.FromString("archer"), ObjectItem.FromFloat32(12.5f) });
        var scenario = Encoding.UTF8.GetBytes("Bench");
        int head = 4 + 2 + 4 * 4 + scenario.Length + 4;
        int each = 13 + payload.Length;
        int count = (size - head) / each;
        var bytes = new byte[head + count * each];
        var span = bytes.AsSpan();
        "VNML"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], MoveLogFile.Version);
        int at = 6;
        void Int(Span<byte> s, int value) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], value); at += 4; }
        Int(span, 2);
        Int(span, 1);
        Int(span, count);
        Int(span, scenario.Length);
        scenario.CopyTo(span[at..]);
        at += scenario.Length;
        Int(span, count);
        for (int i = 0; i < count; i++)
        {
            Int(span, i / 4);
            Int(span, i % 2);
            span[at++] = MoveReader.EventMove;
            Int(span, payload.Length);
            payload.CopyTo(span[at..]);
            at += payload.Length;
        }
        return bytes;
    }
}
