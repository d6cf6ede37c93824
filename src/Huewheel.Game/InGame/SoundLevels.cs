using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>
/// The mix's plan and the player's three sound settings. Clips carry their role's loudness (effects at
/// one level, music 9 LU under); here both play at one gain, chosen so the loudest moment of the game
/// (a stage win: hit, combo, light and stage clear in one frame over the music) stays under -1 dBFS
/// before the master's limiter.
/// </summary>
public static class SoundLevels
{
    /// <summary>Volume of the effect sources.</summary>
    public const float Effects = 0.4f;
    /// <summary>Volume of the session's music: the effects' gain, so the clips' 9 LU between them hold.</summary>
    public const float Music = Effects;
    /// <summary>The music under a paused stage (about -9 dB): still there, out of the way.</summary>
    public const float PauseDuck = 0.35f;
    /// <summary>A volume setting never stored reads as full.</summary>
    public const int DefaultVolume = 100;

    /// <summary>A stored volume setting, 0..100 (absent = <see cref="DefaultVolume"/>; out of range is clamped).</summary>
    public static int VolumeSetting(string key)
        => LocalPrefs.HasKey(key) ? Math.Clamp(LocalPrefs.GetInt(key), 0, 100) : DefaultVolume;

    /// <summary>The gain of a 0..100 setting: squared, so its middle sounds like the middle.</summary>
    public static float Gain(int setting)
    {
        float x = Math.Clamp(setting, 0, 100) / 100f;
        return x * x;
    }

    /// <summary>The two volume settings onto their buses (the "sound" switch stays the master's).</summary>
    public static void ApplyVolumes()
    {
        AudioListener.MusicVolume = Gain(VolumeSetting(PrefKeys.MusicVolume));
        AudioListener.EffectsVolume = Gain(VolumeSetting(PrefKeys.EffectsVolume));
    }
}
