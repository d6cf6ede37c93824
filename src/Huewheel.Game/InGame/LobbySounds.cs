/*
 * Plays the lobby's effects as one-shots: each play method passes its clip to Shot, which sends it
 * to the audio source on the same game object. Callers reach it through Instance, which is set at
 * wake and cleared on destroy.
 */
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.InGame;

/// <summary>The lobby's effects.</summary>
public sealed class LobbySounds : Behaviour
{
    public static LobbySounds? Instance { get => Published<LobbySounds>.Value; private set => Published<LobbySounds>.Value = value; }

    public AudioSource? WaitGameAudio { get; set; }
    public AudioClip? StartSound { get; set; }
    public AudioClip? ButtonSound { get; set; }
    public AudioClip? SnailSound { get; set; }
    public AudioClip? GemSound { get; set; }
    public AudioClip? ErrorSound { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        WaitGameAudio = GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        // Only the published object clears the slot, so destroying an older one leaves its
        // successor in place.
        if (Instance == this) Instance = null;
    }

    void Shot(AudioClip? clip)
    {
        // A call before Start has found the source, or for a clip not set, is silently skipped.
        if (WaitGameAudio != null && clip != null) WaitGameAudio.PlayOneShot(clip);
    }

    public void PlayStartSound() => Shot(StartSound);
    public void PlayButtonSound() => Shot(ButtonSound);
    public void PlaySnailSound() => Shot(SnailSound);
    public void PlayGemSound() => Shot(GemSound);
    public void PlayError() => Shot(ErrorSound);
}
