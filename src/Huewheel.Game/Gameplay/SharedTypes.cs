using System.Collections.Immutable;

namespace Huewheel.Game.Gameplay;

/// <summary>Colour of a ball or a wheel piece; the names are the tags, skins and lamp tags of the art.</summary>
public enum BallColorState { ColorOff = 0, Red = 1, Pink = 2, Yellow = 3, Melon = 4, Green = 5, Sky = 6, Blue = 7, Purple = 8, Brown = 9, Orange = 10 }

/// <summary>Where a ball is in its short life.</summary>
public enum BallState { Ready = 0, Move = 1, Success = 2, Fail = 3 }

/// <summary>The state of a stage, which every play component consults on the one Game_Manager.</summary>
public enum GameState { Ready = 0, Play = 1, GameOver = 2, GameWin = 3, Wait = 4 }

/// <summary>What the item generator is showing or doing.</summary>
public enum ItemGeneratorState { Shield = 0, Gem = 1, Start = 2, NoItem = 3, Stop = 4 }

/// <summary>The colour name texts of <see cref="BallColorState"/>.</summary>
public static class BallColors
{
    public static readonly ImmutableArray<string> Names = ["Red", "Pink", "Yellow", "Melon", "Green", "Sky", "Blue", "Purple", "Brown", "Orange"];

    /// <summary>"Red" for 1 ... "Orange" for 10; null for any other code.</summary>
    public static string? NameOf(int code) => code >= 1 && code <= 10 ? Names[code - 1] : null;

    /// <summary>The code of a colour name, 0 when it is none.</summary>
    public static int CodeOf(string? name)
    {
        if (name == null) return 0;
        int i = Names.IndexOf(name);
        return i < 0 ? 0 : i + 1;
    }
}
