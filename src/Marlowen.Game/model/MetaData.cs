namespace Marlowen.Game.Model;

/// <summary>
/// Enumerations shared across the game. Their numbers and names are both stored and sent,
/// so neither may change; convert to and from names with <see cref="NameOf{T}"/> and <see cref="TryParse{T}"/>.
/// </summary>
public static partial class MetaData
{
    /// <summary>How a moving obstacle, an AI figure or a knife travels.</summary>
    public enum StatusMovement
    {
        None = 0,
        Left = 1,
        Right = 2,
        ShortRotateRight = 3,
        ShortRotateLeft = 4,
        Vertical = 5,
        VerticalRight = 6,
        VerticalLeft = 7,
        LongRotateRight = 8,
        LongRotateLeft = 9,
        DiagonalLeft = 10,
        DiagonalRight = 11,
        VerticalRock = 12,
    }

    /// <summary>The side the player sways towards: the one with more AI figures hanging on it.</summary>
    public enum MoveSide
    {
        Mid = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>What unlocks a catalog item or a blueprint.</summary>
    public enum VirtualCurrency
    {
        /// <summary>No price.</summary>
        None = 0,

        /// <summary>Watching a rewarded video.</summary>
        AD = 1,

        /// <summary>Collecting all of the item's blueprints, one rewarded video each.</summary>
        Blueprint = 2,

        /// <summary>Owned by every player from the start.</summary>
        Included = 3,

        /// <summary>Reaching a number of games played.</summary>
        PlayTimes = 4,

        /// <summary>Reaching a score.</summary>
        Score = 5,
    }

    /// <summary>Catalog item category.</summary>
    public enum Category
    {
        None = 0,
        VirtualCurrency = 1,
        VirtualItem = 2,
    }

    /// <summary>Catalog item kind: skins are <see cref="Skin"/>, shields are <see cref="Arms"/>.</summary>
    public enum VirtualItem
    {
        Skin = 0,
        Arms = 1,
        NonConsumable = 2,
        Consumable = 3,
    }

    /// <summary>
    /// Every skin and shield. The names are the catalog's item identifiers and the stored selections,
    /// hence lower case. Skin N is N + 1 and shield N is N + 37; 1 is reserved and has no member.
    /// </summary>
    public enum TypeItem
    {
        none = 0,

        // 1 was retired; the number stays taken so stored lists keep their meaning.
        skin1 = 2,
        skin2 = 3,
        skin3 = 4,
        skin4 = 5,
        skin5 = 6,
        skin6 = 7,
        skin7 = 8,
        skin8 = 9,
        skin9 = 10,
        skin10 = 11,
        skin11 = 12,
        skin12 = 13,
        skin13 = 14,
        skin14 = 15,
        skin15 = 16,
        skin16 = 17,
        skin17 = 18,
        skin18 = 19,
        skin19 = 20,
        skin20 = 21,
        skin21 = 22,
        skin22 = 23,
        skin23 = 24,
        skin24 = 25,
        skin25 = 26,
        skin26 = 27,
        skin27 = 28,
        skin28 = 29,
        skin29 = 30,
        skin30 = 31,
        skin31 = 32,
        skin32 = 33,
        skin33 = 34,
        skin34 = 35,
        skin35 = 36,
        skin36 = 37,
        shield1 = 38,
        shield2 = 39,
        shield3 = 40,
        shield4 = 41,
        shield5 = 42,
        shield6 = 43,
        shield7 = 44,
        shield8 = 45,
        shield9 = 46,
        shield10 = 47,
        shield11 = 48,
        shield12 = 49,
        shield13 = 50,
        shield14 = 51,
        shield15 = 52,
        shield16 = 53,
        shield17 = 54,
        shield18 = 55,
        shield19 = 56,
        shield20 = 57,
        shield21 = 58,
        shield22 = 59,
        shield23 = 60,
        shield24 = 61,
        shield25 = 62,
        shield26 = 63,
        shield27 = 64,
        shield28 = 65,
        shield29 = 66,
        shield30 = 67,
        shield31 = 68,
        shield32 = 69,
        shield33 = 70,
        shield34 = 71,
        shield35 = 72,
        shield36 = 73,
        shield37 = 74,
        shield38 = 75,
        shield39 = 76,
        shield40 = 77,
        shield41 = 78,
        shield42 = 79,
    }

    /// <summary>Which ad service the ad bridge drives. The configured text is lower-cased before parsing.</summary>
    public enum AdsManager
    {
        None = 0,
        network = 1,
        mediation = 2,
    }

    /// <summary>Selects the stored form of the secure store's values.</summary>
    public enum ScurityType
    {
        None = 0,
        DES = 1,
        DES3 = 2,
    }

    /// <summary>Steps of the startup sequence; the current step's name is shown on the loading screen.</summary>
    public enum InitEnum
    {
        None = 0,
        ConnectionByServer = 1,
        Prepare = 2,
        DataFileSaves = 3,
        WorldLoaded = 4,
        DataPlayerFromDivice = 5,
        Ready = 6,
        NeverComplete = 7,
    }

    /// <summary>The game-wide sound switch.</summary>
    public enum Sound
    {
        Enable = 0,
        Disable = 1,
    }

    public enum GameMode
    {
        None = 0,
        Endless = 1,
        Mission = 2,
    }

    // Declared for stored data and tools; no behaviour reads the ones below.

    public enum Players
    {
        None = 0,
        Player1 = 1,
        Player2 = 2,
    }

    public enum TypeMission
    {
        None = 0,
        Mission = 1,
        AssociatedPoint = 2,
    }

    public enum Arms
    {
        None = 0,
        KAR98 = 1,
        AK47 = 2,
    }

#pragma warning disable CA1712 // The member names are stored as written.
    public enum Skin
    {
        None = 0,
        Skin1 = 1,
        Skin2 = 2,
        Skin3 = 3,
        Skin4 = 4,
        Skin5 = 5,
        Skin6 = 6,
        Skin7 = 7,
        Skin8 = 8,
        Skin9 = 9,
        Skin10 = 10,
        Skin11 = 11,
        Skin12 = 12,
        Skin13 = 13,
        Skin14 = 14,
        Skin15 = 15,
        Skin16 = 16,
    }
#pragma warning restore CA1712

    public enum SolerPower
    {
        Planet_1 = 0,
        Planet_2 = 1,
        Planet_3 = 2,
        Planet_4 = 3,
        Planet_5 = 4,
        Planet_6 = 5,
        Planet_7 = 6,
        Planet_8 = 7,
        Planet_9 = 8,
        Planet_10 = 9,
    }

    /// <summary>Player1..Player10 are 0..9; Planet_A_B is 10 + 7 * (A - 1) + (B - 1); Friendly is 80.</summary>
    public enum Planets
    {
        Player1 = 0,
        Player2 = 1,
        Player3 = 2,
        Player4 = 3,
        Player5 = 4,
        Player6 = 5,
        Player7 = 6,
        Player8 = 7,
        Player9 = 8,
        Player10 = 9,
        Planet_1_1 = 10,
        Planet_1_2 = 11,
        Planet_1_3 = 12,
        Planet_1_4 = 13,
        Planet_1_5 = 14,
        Planet_1_6 = 15,
        Planet_1_7 = 16,
        Planet_2_1 = 17,
        Planet_2_2 = 18,
        Planet_2_3 = 19,
        Planet_2_4 = 20,
        Planet_2_5 = 21,
        Planet_2_6 = 22,
        Planet_2_7 = 23,
        Planet_3_1 = 24,
        Planet_3_2 = 25,
        Planet_3_3 = 26,
        Planet_3_4 = 27,
        Planet_3_5 = 28,
        Planet_3_6 = 29,
        Planet_3_7 = 30,
        Planet_4_1 = 31,
        Planet_4_2 = 32,
        Planet_4_3 = 33,
        Planet_4_4 = 34,
        Planet_4_5 = 35,
        Planet_4_6 = 36,
        Planet_4_7 = 37,
        Planet_5_1 = 38,
        Planet_5_2 = 39,
        Planet_5_3 = 40,
        Planet_5_4 = 41,
        Planet_5_5 = 42,
        Planet_5_6 = 43,
        Planet_5_7 = 44,
        Planet_6_1 = 45,
        Planet_6_2 = 46,
        Planet_6_3 = 47,
        Planet_6_4 = 48,
        Planet_6_5 = 49,
        Planet_6_6 = 50,
        Planet_6_7 = 51,
        Planet_7_1 = 52,
        Planet_7_2 = 53,
        Planet_7_3 = 54,
        Planet_7_4 = 55,
        Planet_7_5 = 56,
        Planet_7_6 = 57,
        Planet_7_7 = 58,
        Planet_8_1 = 59,
        Planet_8_2 = 60,
        Planet_8_3 = 61,
        Planet_8_4 = 62,
        Planet_8_5 = 63,
        Planet_8_6 = 64,
        Planet_8_7 = 65,
        Planet_9_1 = 66,
        Planet_9_2 = 67,
        Planet_9_3 = 68,
        Planet_9_4 = 69,
        Planet_9_5 = 70,
        Planet_9_6 = 71,
        Planet_9_7 = 72,
        Planet_10_1 = 73,
        Planet_10_2 = 74,
        Planet_10_3 = 75,
        Planet_10_4 = 76,
        Planet_10_5 = 77,
        Planet_10_6 = 78,
        Planet_10_7 = 79,
        Friendly = 80,
    }
}
