using System.Numerics;
using CalmToybox.Game.Ads;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Support;

/// <summary>
/// The whole game in a headless host, as a fresh process would start it: the process-wide fields back at
/// their start values, the scenes registered, the menu loaded. A settings folder can be shared between
/// two games to play a second launch of the same install, and so can an art cache folder.
/// </summary>
public sealed class ShellGame : IDisposable
{
    public ShellGame(int seed = 1, string? settingsFolder = null, int? level = null, bool listen = false, string? artCacheFolder = null)
    {
        MainScreen.LevelNum = 0;
        FBAds.instance = null;
        MazeManager.IsHintShow = true;
        Host = new HeadlessHost(seed, settingsFolder: settingsFolder, listen: listen, artCacheFolder: artCacheFolder);
        GameSetup.Start(Host.Engine, level);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public HouseAdNetwork Ads => HouseAdNetwork.For(Engine);

    public AndroidInterop Android => AndroidInterop.For(Engine);

    public FBAds Manager => FBAds.instance ?? throw new InvalidOperationException("no ad manager");

    public string? SceneName => Engine.Scenes.Active?.Name;

    /// <summary>The live object with this name (searching the running scene and the kept objects).</summary>
    public SceneObject Find(string name) => Engine.FindByName(name) ?? throw new InvalidOperationException("no live object " + name);

    /// <summary>The level host of the running "Game" scene.</summary>
    public LevelActive LevelHost => Find("LevelActive").Get<LevelActive>()!;

    /// <summary>The menu controller of the running menu.</summary>
    public MainScreen Menu => Find("MainScreen").Get<MainScreen>()!;

    /// <summary>Taps a screen-UI object's centre (press one frame, release the next).</summary>
    public void Tap(string name) => Host.Tap(Find(name));

    /// <summary>Plays the menu's level button for level n: scrolls it into view if needed, then taps it.</summary>
    public void StartLevel(int level)
    {
        var card = Find("Level" + level + "Btn");
        var strip = Find("LevelStrip");
        var y = card.Position.Y;
        if (y < MainScreenScene.ViewportBottom + 220f)
        {
            strip.LocalPosition = new Vector3(0f, clampObject.UpperBound, 0f);
            Host.Step();
        }

        Host.Tap(card);
        Host.Step();
    }

    /// <summary>Interstitial objects made so far: one at start, one more for every show request and every close.</summary>
    public int InterstitialObjects => Ads.Ads.Count(a => a is HouseInterstitialAd);

    /// <summary>Goes back to the menu by a plain scene load (no home action, so no "adsPlay" step).</summary>
    public void LoadMenuDirectly()
    {
        Engine.Scenes.Load(MainScreenScene.Name);
        Host.Step(2);
    }

    /// <summary>Lets the ads load (a little more than the network's delay) and their callbacks arrive.</summary>
    public void LetAdsLoad() => Host.StepSeconds(Ads.LoadDelaySeconds + 0.2f);

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> DrawnTexts() => Host.LastFrame!.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    public void Dispose() => Host.Dispose();
}
