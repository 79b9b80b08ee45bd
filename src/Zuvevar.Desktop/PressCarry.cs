namespace Zuvevar.Desktop;

/// <summary>
/// Presses of one key that arrive within the same frame are handed to the game one frame each:
/// the game asks "pressed this frame?", so three quick taps of Down in one frame would otherwise
/// move a menu's focus once. A burst carries over at most <see cref="MostWaiting"/> presses.
/// </summary>
internal sealed class PressCarry(int keys)
{
    public const int MostWaiting = 3;

    readonly int[] counted = new int[keys], waiting = new int[keys];

    /// <summary>One press of <paramref name="key"/> taken from the device's queue this frame.</summary>
    public void Count(int key)
    {
        if ((uint)key < (uint)counted.Length) counted[key]++;
    }

    /// <summary>
    /// Ends the frame: <paramref name="pressed"/> comes in as the device's own "went down this frame"
    /// and leaves as what the game sees, one press per key; the rest wait for the next frames.
    /// </summary>
    public void Hand(Span<bool> pressed)
    {
        for (var k = 0; k < counted.Length && k < pressed.Length; k++)
        {
            var n = waiting[k] + Math.Max(counted[k], pressed[k] ? 1 : 0);
            pressed[k] = n > 0;
            waiting[k] = Math.Min(MostWaiting, Math.Max(0, n - 1));
            counted[k] = 0;
        }
    }
}
