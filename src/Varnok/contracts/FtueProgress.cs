/*
 * Numbers the tutorial lessons 0 to 17 in one ascending run, with -1 below it for not applicable
 * and 18 above it for finished, so plain comparisons follow lesson order.
 */
namespace Brokmoor.Varnok.Tutorial;

/// <summary>The tutorial lessons.</summary>
public enum FtueProgress
{
    NotApplicable = -1,
    FTUE1_Basics1 = 0,
    FTUE1_Basics2 = 1,
    FTUE2_Farm = 2,
    FTUE3_Fireball = 3,
    FTUE4_Ballista = 4,
    FTUE5_Barracks = 5,
    FTUE6_Thunder = 6,
    FTUE7_Catapult = 7,
    FTUE8_Peasants = 8,
    FTUE9_Heal = 9,
    FTUE10_Inn = 10,
    FTUE11_Archer = 11,
    FTUE12_Demolition = 12,
    FTUE13_Assault = 13,
    FTUE_Reshuffle = 14,
    FTUE_DeckManagement = 15,
    FTUE_CulturalVictory = 16,
    FTUE_Industrial = 17,
    Finished = 18,
}
