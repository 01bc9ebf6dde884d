namespace CalmToybox.Platform.Window;

/// <summary>
/// Gives back taps the window library loses. A touchpad's tap-to-click (and a scripted click) delivers
/// a button's press and release between two polls; the library keeps only the button's state at each
/// poll, so such a tap shows no press at all, or a release with no press before it. This watches one
/// button: what the library reports each frame, and the presses the display server saw (through
/// <see cref="RawClickWatch"/>, when there is one). A tap that never showed as a press becomes a whole
/// tap: pressed and held in the frame it is found, released in the next.
/// </summary>
internal sealed class LostTapRecovery
{
    private bool _reportedDown;
    private bool _releaseNext;
    private int _unseen;

    /// <summary>
    /// One frame of the button: <paramref name="down"/>, <paramref name="pressed"/> and
    /// <paramref name="released"/> as the library reports them, and <paramref name="serverPresses"/>,
    /// the presses the server saw since the last frame. Returns the state the game should see.
    /// </summary>
    public (bool Down, bool Pressed, bool Released) Next(bool down, bool pressed, bool released, int serverPresses)
    {
        var result = (Down: down, Pressed: pressed, Released: released);
        if (_releaseNext)
        {
            _releaseNext = false;
            result.Released = true;
        }

        // A press the server saw is shown by the library at its next poll, which may be this frame's
        // or the one before the next frame: only presses still unseen a frame later are lost.
        var unseen = _unseen;
        var fresh = Math.Max(0, serverPresses);
        var libraryPress = pressed || (down && !_reportedDown);
        if (libraryPress)
        {
            if (unseen > 0)
            {
                unseen--;
            }
            else if (fresh > 0)
            {
                fresh--;
            }
        }

        var releaseWithoutPress = released && !_reportedDown && !pressed;
        if (releaseWithoutPress && unseen == 0 && fresh > 0)
        {
            // The same lost tap, seen by both: count it once.
            fresh--;
        }

        _unseen = fresh;
        if ((releaseWithoutPress || unseen > 0) && !down && !pressed)
        {
            result = (true, true, result.Released && !releaseWithoutPress);
            _releaseNext = true;
        }

        _reportedDown = result.Down;
        return result;
    }
}
