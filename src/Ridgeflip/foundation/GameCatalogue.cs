namespace Ridgeflip;

/// <summary>One game mode: its number, the name shown, its level count and its progress keys.</summary>
public sealed record ModeInfo(int Number, string Name, int Levels, string ProgressKey, bool ProgressPerLevel, string BestStarsPrefix, string StarTotalKey, int StarCap, string UnlockKey);

/// <summary>The modes, the scenes by build index and the level-to-scene table.</summary>
public static class GameCatalogue
{
    /// <summary>Build index of the first scene the app opens.</summary>
    public const int FirstScene = 0;
    /// <summary>Build index of the splash.</summary>
    public const int SplashScene = 1;
    /// <summary>Build index of the main menu.</summary>
    public const int MenuScene = 2;
    /// <summary>First and last of the forty tracks.</summary>
    public const int FirstTrack = 3, LastTrack = 42;
    /// <summary>First and last of the seven multiplayer tracks.</summary>
    public const int FirstMultiplayerTrack = 43, LastMultiplayerTrack = 49;

    /// <summary>The six modes by number (index 0 is mode 1).</summary>
    public static readonly IReadOnlyList<ModeInfo> Modes =
    [
        new(1, "Vavarez Ozuzez", 40, "classicModeLevel_", true, "FirstMode_", "mode1stars", 120, ""),
        new(2, "Diro Zevuzav", 40, "glowLevels", false, "ThirdMode_", "mode3stars", 120, "glow"),
        new(3, "Vozorud Izoraz", 40, "BallonTrailsModeLevels", false, "FifthMode_", "mode5stars", 120, "BallonTrailsMode"),
        new(4, "Zazur Ezedud", 25, "FruitsfrenzyModeLevels", false, "SixMode_", "mode6stars", 75, "FruitsfrenzyMode"),
        new(5, "Red Ezuvud", 40, "SkydiversModeLevels_", true, "SecondMode_", "mode2stars", 120, "SkydiversMode"),
        new(6, "Multiplayer", 7, "", false, "", "", 0, ""),
    ];

    /// <summary>The mode with this number, or null.</summary>
    public static ModeInfo? Mode(int number) => number is >= 1 and <= 6 ? Modes[number - 1] : null;

    /// <summary>True when the player may play the mode: the first mode and the races always; the others once their unlock flag is set (by progress or by a video).</summary>
    public static bool IsModeOpen(int number) => Mode(number) is { } m && (m.UnlockKey.Length == 0 || Prefs.GetInt(m.UnlockKey) == 1);

    // Level n of the third mode, from level 11 on (index 0 is level 11).
    private static readonly int[] BalloonFrom11 = [3, 6, 11, 31, 24, 29, 28, 27, 7, 25, 13, 14, 15, 17, 18, 4, 5, 8, 9, 10, 12, 16, 19, 20, 21, 22, 23, 26, 30, 32];
    // Level n of the fourth mode (index 0 is level 1).
    private static readonly int[] Fruit = [7, 11, 37, 33, 34, 9, 10, 13, 16, 26, 39, 32, 42, 25, 30, 24, 27, 28, 29, 31, 23, 35, 38, 12, 41];

    /// <summary>The build index of a mode's level (1-based), or null when the level is outside the mode's range.</summary>
    public static int? SceneFor(int mode, int level)
    {
        switch (mode)
        {
            case 1: return level is >= 1 and <= 40 ? level + 2 : null;
            case 2:
                return level switch
                {
                    >= 1 and <= 5 => level + 2,
                    >= 6 and <= 10 => level + 7,
                    >= 11 and <= 15 => level - 3,
                    >= 16 and <= 25 => level + 17,
                    >= 26 and <= 40 => level - 8,
                    _ => null,
                };
            case 3:
                return level switch
                {
                    >= 1 and <= 10 => level + 32,
                    >= 11 and <= 40 => BalloonFrom11[level - 11],
                    _ => null,
                };
            case 4: return level is >= 1 and <= 25 ? Fruit[level - 1] : null;
            case 5:
                return level switch
                {
                    >= 1 and <= 5 => level + 12,
                    >= 6 and <= 15 => level + 7,
                    >= 16 and <= 20 => level + 2,
                    21 => 32,
                    >= 22 and <= 30 => level + 1,
                    >= 31 and <= 40 => level - 18,
                    _ => null,
                };
            case 6: return level is >= 1 and <= 7 ? level + 42 : null;
            default: return null;
        }
    }
}
