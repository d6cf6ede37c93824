namespace Huewheel.Desktop.Input;

/// <summary>
/// Folds the button's presses and releases that the system reported between two frames into the
/// per-frame button state the game reads. A press and release inside one frame become a tap: down for
/// one frame, up the next; a release and press inside one frame split a hold in two. Every such pair
/// the window library's per-frame state lost plays back as two frames of the opposite state, then the
/// state follows the window library again.
/// </summary>
public sealed class ClickFolder
{
    // Taps beyond these within a few frames are one burst; replaying more would only lag the input.
    const int MostFramesOwed = 6;

    bool lastDown, reported;
    int owed;

    /// <summary>What the game sees as the button this frame.</summary>
    /// <param name="down">The window library's state of the button this frame.</param>
    /// <param name="presses">Presses the system reported since the last frame.</param>
    /// <param name="releases">Releases the system reported since the last frame.</param>
    /// <param name="canTap">False when the pointer is outside the game's picture (or this window):
    /// a tap there is not the game's.</param>
    public bool Next(bool down, int presses, int releases, bool canTap = true)
    {
        // A change of state the window library saw accounts for one press or one release.
        int lost = Math.Min(presses - (down && !lastDown ? 1 : 0), releases - (lastDown && !down ? 1 : 0));
        lastDown = down;
        if (!canTap) owed = 0;
        else if (lost > 0) owed = Math.Min(owed + 2 * lost, MostFramesOwed);
        if (owed > 0)
        {
            owed--;
            reported = !reported;
        }
        else reported = down;
        return reported;
    }

    /// <summary>Forgets what was owed (the window lost the focus; what happened meanwhile was not the game's).</summary>
    public void Reset(bool down)
    {
        owed = 0;
        lastDown = reported = down;
    }
}
