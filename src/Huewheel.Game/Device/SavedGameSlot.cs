using System.Globalization;
using System.Text;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Device;

/// <summary>
/// Writes or reads the one saved-game slot "TamsellCloudFile" in the game services. Nothing in the
/// game depends on the slot; in development mode F5 writes it and F6 reads it back into the log.
/// </summary>
public sealed class SavedGameSlot : Behaviour
{
    public const string SlotName = "TamsellCloudFile";

    bool isSaving;

    /// <summary>F5 / F6 write and read the slot (development mode).</summary>
    public bool DevKeys { get; set; }

    /// <summary>The text of the last successful read, for the developer who asked for it.</summary>
    public string? LastReadText { get; private set; }

    public override void Update()
    {
        if (!DevKeys) return;
        if (Input.GetKeyDown(KeyCode.F5)) OpenSave(true);
        else if (Input.GetKeyDown(KeyCode.F6)) OpenSave(false);
    }

    public void OpenSave(bool saving)
    {
        var games = Services.Games;
        if (games == null || !games.IsAuthenticated) return;
        isSaving = saving;
        games.OpenSlot(SlotName, SlotSource.CacheOrNetwork,
            SlotConflictRule.LongestPlayed, SavedGameOpen);
    }

    static string GetSaveString() => "User Data 12345";

    void SavedGameOpen(SaveSlotStatus status, ISaveSlot? metadata)
    {
        var games = Services.Games;
        if (status != SaveSlotStatus.Ok || metadata == null || games == null) return;
        if (isSaving)
        {
            var update = new SaveSlotChange(Description: "Saved At : " + DeviceClock.Now.ToString(CultureInfo.CurrentCulture));
            games.WriteSlot(metadata, update, Encoding.ASCII.GetBytes(GetSaveString()), SaveUpdate);
        }
        else
        {
            games.ReadSlot(metadata, SaveRead);
        }
    }

    void SaveUpdate(SaveSlotStatus status, ISaveSlot? metadata)
    {
    }

    void SaveRead(SaveSlotStatus status, byte[]? bytes)
    {
        if (status != SaveSlotStatus.Ok || bytes == null) return;
        LastReadText = Encoding.ASCII.GetString(bytes);
        if (DevKeys) Log.Info("Manager_Cloud read: " + LastReadText);
    }
}
