using CalmToybox.Game.Ads;
using CalmToybox.Game.Levels.LiquidMaze;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Shell;

/// <summary>
/// The menu: eleven level buttons (with interstitial pacing on level starts, counted under "adsmain"), the
/// exit panel on the back key's release, and on every start the maze hint re-armed and the banner removed.
/// </summary>
public sealed class MainScreen : Behaviour
{
    /// <summary>A level start that reads this under "adsmain" requests an interstitial and stores 0.</summary>
    public const int InterstitialPacing = 3;

    /// <summary>The level chosen last (1 to 11); 0 until the first choice, kept for the whole process.</summary>
    public static int LevelNum;

    /// <summary>The exit-confirmation panel (yes and no).</summary>
    public SceneObject? exitPanel;

    /// <summary>Level button: pace the interstitial, remember the level, open the level host.</summary>
    public void LevelBtnClick(int ClickLevelNum)
    {
        var n = Game.Settings.GetInt("adsmain", 0);
        if (n == InterstitialPacing)
        {
            FBAds.instance?.ShowInterstitial();
            Game.Settings.SetInt("adsmain", 0);
        }
        else
        {
            Game.Settings.SetInt("adsmain", n + 1);
        }

        LevelNum = ClickLevelNum;
        Game.Scenes.Load("Game");
    }

    /// <summary>Exit panel's yes: hide the panel and quit.</summary>
    public void exitYes()
    {
        exitPanel?.SetActive(false);
        Game.Quit();
    }

    /// <summary>Exit panel's no: hide the panel.</summary>
    public void exitNo() => exitPanel?.SetActive(false);

    protected override void OnStart()
    {
        MazeManager.IsHintShow = true;
        FBAds.instance?.HideBanner_ADS();
    }

    protected override void OnStep()
    {
        if (Game.Input.BackReleased && exitPanel is not null)
        {
            exitPanel.SetActive(!exitPanel.ActiveInScene);
        }
    }
}
