namespace CalmToybox.Platform.Hosting;

/// <summary>The keyboard keys the game answers to, beyond the back key (which has its own edges).</summary>
public enum GameKey
{
    /// <summary>Arrow up.</summary>
    Up,
    /// <summary>Arrow down.</summary>
    Down,
    /// <summary>Arrow left.</summary>
    Left,
    /// <summary>Arrow right.</summary>
    Right,
    /// <summary>Tab (with Shift held: backwards).</summary>
    Tab,
    /// <summary>Enter or the keypad's Enter.</summary>
    Enter,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>M: sound on or off in a level.</summary>
    M,
    /// <summary>V: vibration on or off in a level.</summary>
    V,
    /// <summary>R: replay the level.</summary>
    R,
}
