using CalmToybox.Platform.Window;
using CalmToybox.Platform.Window.Gallery;

namespace CalmToybox.Game;

internal static class Program
{
    // Until the engine drives the window, the game opens the window gallery. Its art is made on a
    // worker while the window opens, which is most of the start-up time.
    private static int Main(string[] args)
    {
        var art = Task.Run(WindowGallery.LoadArt);
        return DesktopProgram.Run(host => new WindowGallery(host.Input, host.Audio, art.GetAwaiter().GetResult()), args);
    }
}
