using CalmToybox.Game.Ads;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>
/// The level host: shows the level the menu chose, decides by level whether a banner shows and whether the
/// replay and vibration buttons can be pressed, shows the colour panel in level 8 only, and serves the home,
/// replay, sound and vibration buttons. Home actions (the button, or the back key while held) are paced under "adsPlay".
/// </summary>
public sealed class LevelActive : Behaviour
{
    /// <summary>Levels with a banner: bit n stands for level n (1, 3, 6, 7, 9, 10, 11).</summary>
    public const int BannerMask = 0xECA;

    /// <summary>Levels whose replay button cannot be pressed (1, 4, 7, 10).</summary>
    public const int ReplayLockedMask = 0x492;

    /// <summary>Levels whose vibration button cannot be pressed (5, 8, 11).</summary>
    public const int VibrateLockedMask = 0x920;

    /// <summary>The level with the colour-selection panel.</summary>
    public const int ColourPanelLevel = 8;

    /// <summary>A home action that reads this under "adsPlay" requests an interstitial and stores 0.</summary>
    public const int InterstitialPacing = 3;

    /// <summary>The eleven level roots in level order (entry i is level i + 1).</summary>
    public List<SceneObject> Levels = [];

    /// <summary>The colour-selection panel; active only in level 8.</summary>
    public SceneObject? ColorSelectObj;

    /// <summary>The sound button (its image shows the setting).</summary>
    public SceneObject? SoundBtn;

    /// <summary>The vibration button (its image shows the setting).</summary>
    public SceneObject? VibrateBtn;

    /// <summary>The replay button.</summary>
    public SceneObject? ReplayBtn;

    /// <summary>Picture of the sound button while "Sound" reads 1.</summary>
    public Sprite? SoundOnSprite;

    /// <summary>Picture of the sound button otherwise.</summary>
    public Sprite? SoundOffSprite;

    /// <summary>Picture of the vibration button while "Vibrate" reads 1.</summary>
    public Sprite? VibrateOnSprite;

    /// <summary>Picture of the vibration button otherwise.</summary>
    public Sprite? VibrateOffSprite;

    /// <summary>True when bit n of the mask is set and 0 ≤ n ≤ the guard's upper end.</summary>
    public static bool MaskHolds(int mask, int n, int guardMax) => n >= 0 && n <= guardMax && ((mask >> n) & 1) == 1;

    /// <summary>Home button (and the back key): pace the interstitial, then go to the menu.</summary>
    public void HomeBtnClick()
    {
        var m = Game.Settings.GetInt("adsPlay", 2);
        if (m == InterstitialPacing)
        {
            FBAds.instance?.ShowInterstitial();
            Game.Settings.SetInt("adsPlay", 0);
        }
        else
        {
            Game.Settings.SetInt("adsPlay", m + 1);
        }

        Game.Scenes.Load("MainScreen");
    }

    /// <summary>Replay button: load this scene again (the same level shows from its start).</summary>
    public void ReplayBtnClick()
    {
        if (Game.Scenes.Active is { } scene)
        {
            Game.Scenes.Load(scene.BuildIndex);
        }
    }

    /// <summary>Sound button: toggle "Sound" and its picture.</summary>
    public void SoundBtnClick()
    {
        var on = FeedbackGate.SoundOn(Game);
        Game.Settings.SetInt("Sound", on ? 0 : 1);
        SetPicture(SoundBtn, on ? SoundOffSprite : SoundOnSprite);
    }

    /// <summary>Vibration button: toggle "Vibrate" and its picture.</summary>
    public void VibrateBtnClick()
    {
        var on = FeedbackGate.VibrateOn(Game);
        Game.Settings.SetInt("Vibrate", on ? 0 : 1);
        SetPicture(VibrateBtn, on ? VibrateOffSprite : VibrateOnSprite);
    }

    protected override void OnCreate()
    {
        var n = MainScreen.LevelNum;
        if (MaskHolds(BannerMask, n, 11))
        {
            FBAds.instance?.LoadBanner();
        }
        else
        {
            FBAds.instance?.HideBanner_ADS();
        }

        SetInteractable(ReplayBtn, !MaskHolds(ReplayLockedMask, n, 10));
        SetInteractable(VibrateBtn, !MaskHolds(VibrateLockedMask, n, 11));
        SetPicture(SoundBtn, FeedbackGate.SoundOn(Game) ? SoundOnSprite : SoundOffSprite);
        SetPicture(VibrateBtn, FeedbackGate.VibrateOn(Game) ? VibrateOnSprite : VibrateOffSprite);

        foreach (var root in Levels)
        {
            root.SetActive(false);
        }

        if (n >= 1 && n <= Levels.Count)
        {
            Levels[n - 1].SetActive(true);
        }
        else
        {
            // The menu only passes 1 to 11; anything else shows no level rather than failing.
            Game.Log.Line("level " + GameLog.Num(n) + " does not exist; showing no level");
        }

        ColorSelectObj?.SetActive(n == ColourPanelLevel);
    }

    protected override void OnStep()
    {
        if (Game.Input.BackHeld)
        {
            HomeBtnClick();
            return;
        }

        // The keys go through the buttons themselves, so a locked button stays locked and a press sounds as a tap does.
        PressOnKey(GameKey.M, SoundBtn);
        PressOnKey(GameKey.V, VibrateBtn);
        PressOnKey(GameKey.R, ReplayBtn);
    }

    private void PressOnKey(GameKey key, SceneObject? buttonObj)
    {
        if (Game.Input.KeyPressed(key) && buttonObj?.Get<Button>() is { } button)
        {
            Game.PressFromKey(button);
        }
    }

    private static void SetInteractable(SceneObject? buttonObj, bool interactable)
    {
        if (buttonObj?.Get<Button>() is { } button)
        {
            button.Interactable = interactable;
        }
    }

    private static void SetPicture(SceneObject? buttonObj, Sprite? sprite)
    {
        if (buttonObj?.Get<UIImage>() is { } image)
        {
            image.Sprite = sprite;
        }
    }
}
