using System.Collections.Immutable;

namespace Huewheel.Game.PlayerData;

/// <summary>The keys the game keeps in the device's LocalPrefs store: the six of the run and the settings, and the first-stage hint's.</summary>
public static class PrefKeys
{
    /// <summary>Stage of the current run, 1..100; 0 = no run.</summary>
    public const string StageNum = "StageNum";
    /// <summary>Best combo of the current run.</summary>
    public const string SMaxCombo = "sMaxCombo";
    /// <summary>Snail slow-down of the current run, in percent.</summary>
    public const string GachaSnail = "GachaSnail";
    /// <summary>1 while a stage is retried after a watched video.</summary>
    public const string Retry = "Retry";
    /// <summary>1 = sound off.</summary>
    public const string Sound = "sound";
    /// <summary>1 = vibration off.</summary>
    public const string Vibration = "vibration";

    /// <summary>Music volume, 0..100 (absent = 100); the "sound" switch still mutes it.</summary>
    public const string MusicVolume = "musicVolume";
    /// <summary>Effects volume, 0..100 (absent = 100); the "sound" switch still mutes them.</summary>
    public const string EffectsVolume = "effectsVolume";

    /// <summary>1 once the first-stage hint has been shown; never reset, so it shows once per player.</summary>
    public const string HintShown = "HintShown";

    /// <summary>The run state, cleared whenever the lobby loads.</summary>
    public static readonly ImmutableArray<string> RunKeys = [StageNum, SMaxCombo, GachaSnail, Retry];
    public static readonly ImmutableArray<string> All = [StageNum, SMaxCombo, GachaSnail, Retry, Sound, Vibration];
}
