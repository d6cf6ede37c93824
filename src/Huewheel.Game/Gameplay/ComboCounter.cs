using System.Globalization;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Gameplay;

/// <summary>The combo the stage shows and the run's best combo, kept in the preferences as it grows.</summary>
internal sealed class ComboCounter
{
    // Shared by every session: two that fill a slot at once write the same text.
    static readonly string[] Skins = new string[16];

    /// <summary>The count on show (hits in a row after the first).</summary>
    public int Shown { get; private set; }

    /// <summary>The run's best combo so far.</summary>
    public int RunBest { get; private set; }

    public void ReadRunBest() => RunBest = LocalPrefs.GetInt(PrefKeys.SMaxCombo);

    public void Show(int combo, SkeletonAnimation? anim)
    {
        // The sound climbs with the count the display shows.
        PlaySounds.Instance?.ComboSoundPlay(combo - 1);
        Shown = combo - 1;
        if (anim != null)
        {
            anim.Skeleton.SetSkin(Skin(Shown));
            anim.Skeleton.SetSlotsToSetupPose();
            anim.AnimationState.SetAnimation(0, "combo_ani", false);
        }
        PlayJuice.Instance?.Play(FeelMoment.Combo, Shown);
        SaveRunBest();
    }

    static string Skin(int combo)
    {
        if (combo < 0 || combo >= Skins.Length) return combo.ToString(CultureInfo.InvariantCulture) + "combo";
        return Skins[combo] ??= combo.ToString(CultureInfo.InvariantCulture) + "combo";
    }

    public void SaveRunBest()
    {
        if (Shown > RunBest)
        {
            LocalPrefs.SetInt(PrefKeys.SMaxCombo, Shown);
            RunBest = LocalPrefs.GetInt(PrefKeys.SMaxCombo);
            // Past the record's best: the next checkpoint writes and posts it (once for a whole streak).
            if (RunBest > RunSave.ReadNumber(PlayerProfile.MaxCombo)) RunRecordSync.ComboChanged();
        }
    }
}
