using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Relay.Protocol;
using Xunit;

namespace Relay.Tests;

/// <summary>Random and mutated frames against both readers: a refusal with a reason, never an exception.</summary>
public sealed class CodecFuzzTests
{
    private const int Seed = 25_19;
    private const int MaxInputs = 400_000;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(3);

    /// <summary>Bytes that start the headers a reader must bound: 32-bit lengths and counts, ext types, reserved.</summary>
    private static readonly byte[] Interesting = { 0xDB, 0xC6, 0xDD, 0xDF, 0xDA, 0xC5, 0xD9, 0xC4, 0xC7, 0xC9, 0xD4, 0xC1, 0xFF, 0x7F, 0x80, 0x00, 0xCF, 0xD3, 0xCB, 0xCA };

    internal static List<byte[]> SeedFrames()
    {
        var seeds = FrameCodecTests.ClientMessages().Select(m => RelayCodec.Encode((ClientMessage)m[0])).ToList();
        seeds.AddRange(FrameCodecTests.ServerMessages().Select(m => RelayCodec.Encode((ServerMessage)m[0])));
        return seeds;
    }

    /// <summary>One mutation of a seed (or plain noise): what a hostile or broken peer might send.</summary>
    internal static byte[] Mutate(Random random, IReadOnlyList<byte[]> seeds)
    {
        if (random.Next(10) == 0)
        {
            var noise = new byte[random.Next(1, 64)];
            random.NextBytes(noise);
            return noise;
        }
        var frame = new List<byte>(seeds[random.Next(seeds.Count)]);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits && frame.Count > 0; e++)
        {
            int at = random.Next(frame.Count);
            switch (random.Next(6))
            {
                case 0: frame[at] = (byte)random.Next(256); break;
                case 1: frame[at] = Interesting[random.Next(Interesting.Length)]; break;
                case 2: frame.RemoveRange(at, Math.Min(frame.Count - at, 1 + random.Next(4))); break;
                case 3: frame.Insert(at, (byte)random.Next(256)); break;
                case 4:
                    // A 32-bit length or count of 2^31 or more in place of whatever was there.
                    frame.InsertRange(at, new byte[] { Interesting[random.Next(4)], (byte)(0x80 | random.Next(128)), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256) });
                    break;
                case 5: frame.RemoveRange(at, frame.Count - at); break;
            }
        }
        return frame.ToArray();
    }

    [Fact]
    public void Mutated_and_random_frames_are_refused_or_read_back_alike()
    {
        var random = new Random(Seed);
        var seeds = SeedFrames();
        var clock = Stopwatch.StartNew();
        int inputs = 0, accepted = 0;
        while (inputs < MaxInputs && clock.Elapsed < Budget)
        {
            var frame = Mutate(random, seeds);
            inputs++;
            try
            {
                // What the reader accepts, the writer writes in a form the reader reads back to the same bytes.
                bool read = RelayCodec.TryDecodeClient(frame, out var client, out _);
                if (RelayCodec.IsRaiseEvent(frame))
                {
                    // The in-place reader of events agrees with the full one, item for item.
                    Assert.Equal(read, RelayCodec.TryDecodeRaiseEvent(frame, out var raised, out _));
                    if (read) Assert.Equal(RaisedEvent.From((RaiseEventMessage)client!) with { Payload = default }, raised with { Payload = default });
                    if (read) Assert.Equal(((RaiseEventMessage)client!).Payload, raised.Payload.ToArray());
                }
                if (read)
                {
                    accepted++;
                    var written = RelayCodec.Encode(client!);
                    Assert.True(RelayCodec.TryDecodeClient(written, out var again, out string error), error);
                    Assert.Equal(written, RelayCodec.Encode(again!));
                }
                if (RelayCodec.TryDecodeServer(frame, out var server, out _))
                {
                    accepted++;
                    var written = RelayCodec.Encode(server!);
                    Assert.True(RelayCodec.TryDecodeServer(written, out var again, out string error), error);
                    Assert.Equal(written, RelayCodec.Encode(again!));
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"input {inputs} ({Convert.ToHexString(frame)}) threw {e}");
            }
        }
        Assert.True(inputs > 10_000, $"only {inputs} inputs in the time budget");
        Assert.True(accepted > 0, "no mutation was a valid frame: the mutations are too coarse");
    }
}
