using System;
using System.Collections.Generic;

namespace Brokmoor.Varnok.Art;

/// <summary>One seat's colours: its skin name, the hue turn that makes the team blue its colour, and its flag colour.</summary>
public readonly record struct SeatColor(int Seat, string Skin, float Hue, string FlagHex);

/// <summary>
/// The one table of seat colours: seat 0 blue, 1 red, 2 yellow, 3 green. The team-coloured pictures are painted in
/// <see cref="Palette.Team"/>; turning that blue by a seat's <see cref="SeatColor.Hue"/> gives the seat's flag colour.
/// The content's player hues, team skins and outpost flag colours follow this table (a content test checks it).
/// </summary>
public static class SeatColors
{
    public static readonly IReadOnlyList<SeatColor> All = new[]
    {
        new SeatColor(0, "blue", 0f, "#1f5fe8"),
        new SeatColor(1, "red", 0.4022f, "#e8321f"),
        new SeatColor(2, "yellow", 0.5216f, "#e8c21f"),
        new SeatColor(3, "green", 0.7331f, "#1fe82f"),
    };

    public static SeatColor For(int seat) =>
        (uint)seat < (uint)All.Count ? All[seat] : throw new ArgumentOutOfRangeException(nameof(seat), seat, "Seats are 0 to 3.");
}
