/*
 * Checks the menu's share and rate buttons against a desktop host that plays the part of Android.
 * A share press only queues work; the chooser request, the started activity and the sheet on
 * screen appear once the frame ends. Rating acts within the press: it stores its flag, then asks
 * the desktop to open the store link. The tests read these effects from the lists that the Android
 * side, the desktop and the settings keep, so each test starts with a fresh ShellGame.
 */
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>Share hands a plain-text intent to the chooser "Share Via" at the end of the frame; rate remembers "IsRateUs" and opens the store link.</summary>
public sealed class SharingAndRating
{
    [Fact]
    public void OnePressGivesExactlyOneChooserAtTheEndOfThatFrame()
    {
        using var game = new ShellGame();
        var share = game.Find("ShareAndRate").Get<ShareAndRate>()!;
        game.Host.PressAtUi(Ui(game.Find("ShareBtn")));
        // Pressing down alone must share nothing; the request is there after the release, with no
        // extra Step.
        Assert.Empty(game.Android.Shares);
        game.Host.Release();

        var request = Assert.Single(game.Android.Shares);
        Assert.Equal(new ShareRequest("Share Via", "text/plain", share.Subject, share.Body), request);
        Assert.Equal("Calm Toybox", share.Subject);
        Assert.StartsWith("https://", share.Body, StringComparison.Ordinal);
        // The chooser is the only activity started: the send intent travels inside it and is not
        // started separately.
        var chooser = Assert.Single(game.Android.StartedActivities);
        Assert.Equal("android.intent.action.CHOOSER", chooser.Action);
        Assert.NotNull(game.Android.OpenSheet);
    }

    [Fact]
    public void TwoPressesInOneFrameGiveTwoChoosers()
    {
        using var game = new ShellGame();
        var share = game.Find("ShareAndRate").Get<ShareAndRate>()!;
        // The handler is called directly because two taps would fall into different frames. Both
        // calls stay pending until Step, and neither replaces the other.
        share.OnAndroidTextSharingClick();
        share.OnAndroidTextSharingClick();
        Assert.Empty(game.Android.Shares);
        game.Host.Step();
        Assert.Equal(2, game.Android.Shares.Count);
        Assert.All(game.Android.Shares, r => Assert.Equal("Share Via", r.Title));
        // Two requests still share one sheet object among the kept roots, so sheets do not pile
        // up.
        Assert.Single(game.Engine.KeptRoots, o => o.Name == "ShareSheet");
    }

    [Fact]
    public void TheSheetCopiesTheLinkAndHoldsTheInputUntilClosed()
    {
        using var game = new ShellGame();
        var share = game.Find("ShareAndRate").Get<ShareAndRate>()!;
        game.Tap("ShareBtn");
        game.Host.Step(15);
        var sheet = game.Android.OpenSheet!;

        // The level card under the sheet cannot be pressed; a tap on the dimmed canvas above would close the sheet.
        game.Host.Tap(game.Find("Level5Btn"));
        game.Host.Step();
        Assert.Equal("MainScreen", game.SceneName);
        Assert.Same(sheet, game.Android.OpenSheet);

        game.Host.Tap(sheet.CopyButton);
        Assert.Equal([share.Body], game.Host.Desktop.Copied);
        Assert.Equal("Copied to the clipboard", sheet.Status);

        // Closing is tried both ways, first with the button and then with a tap beside the sheet.
        // The level start at the end proves that the input has been given back to the menu.
        game.Host.Tap(sheet.CloseButton);
        Assert.Null(game.Android.OpenSheet);
        game.Tap("ShareBtn");
        game.Host.Step(15);
        game.Host.TapAtUi(new System.Numerics.Vector2(0f, 700f));
        Assert.Null(game.Android.OpenSheet);
        game.StartLevel(1);
        Assert.Equal("Game", game.SceneName);
    }

    [Fact]
    public void TheBackKeyClosesTheSheetWithoutOpeningTheExitPanel()
    {
        using var game = new ShellGame();
        game.Tap("ShareBtn");
        // One Back press must be used up by the sheet. If it also reached the menu, the exit panel
        // would open behind it.
        game.Host.PressBack();
        Assert.Null(game.Android.OpenSheet);
        Assert.False(game.Menu.exitPanel!.ActiveInScene);
    }

    [Fact]
    public void RatingStoresTheFlagBeforeOpeningTheLinkOnEveryPress()
    {
        using var game = new ShellGame();
        // Holds the number of links already opened at each moment the flag is stored, which turns
        // the order of the two steps into numbers. The expected [0, 1] means the first store came
        // before the first link and the second store before the second link. Storing 1 over 1
        // still raises Changed, or the second entry would be missing.
        var opensWhenStored = new List<int>();
        game.Host.Settings.Changed += (key, value) =>
        {
            if (key == "IsRateUs" && value == 1)
            {
                opensWhenStored.Add(game.Host.Desktop.OpenedUrls.Count);
            }
        };

        game.Tap("RateBtn");
        game.Tap("RateBtn");
        Assert.Equal([0, 1], opensWhenStored);
        Assert.Equal([ShareAndRate.RateLink, ShareAndRate.RateLink], game.Host.Desktop.OpenedUrls);
        Assert.StartsWith("market://details?id=", ShareAndRate.RateLink, StringComparison.Ordinal);
        Assert.Equal(1, game.Host.Settings.GetInt("IsRateUs", 0));
    }

    [Fact]
    public void WithoutALinkOpenerRatingSaysSoAndStillStoresTheFlag()
    {
        using var game = new ShellGame();
        game.Host.Desktop.HasOpener = false;
        game.Tap("RateBtn");
        // A link that cannot be opened does not undo the flag, since the flag is stored first; the
        // failure shows up only as a log line.
        Assert.Equal(1, game.Host.Settings.GetInt("IsRateUs", 0));
        Assert.Contains("link not opened, no opener on this desktop: " + ShareAndRate.RateLink, game.Host.LogLines);
    }

    [Fact]
    public void TheIosEntryChangesNothing()
    {
        using var game = new ShellGame();
        var share = game.Find("ShareAndRate").Get<ShareAndRate>()!;
        // Counted before the call so that even a log line written by the iOS entry would be
        // noticed.
        var lines = game.Host.LogLines.Count;
        share.OniOSTextSharingClick();
        game.Host.Step(2);
        Assert.Equal(0, share.RunningRoutineCount);
        Assert.Empty(game.Android.StartedActivities);
        Assert.Empty(game.Host.Desktop.OpenedUrls);
        Assert.False(game.Host.Settings.HasKey("IsRateUs"));
        Assert.Equal(lines, game.Host.LogLines.Count);
    }

    [Fact]
    public void CallsTheDesktopCannotAnswerAreLoggedAndGiveNothing()
    {
        using var game = new ShellGame();
        var activity = AndroidInterop.CurrentActivity(game.Engine);
        // Unknown methods and constants answer null instead of throwing, so a caller has to cope
        // with null.
        Assert.Null(activity.Call("finish"));
        Assert.Null(new JavaClass("android.net.Uri").CallStatic("parse", "x"));
        Assert.Null(new JavaClass("android.content.Intent").GetStaticString("ACTION_DIAL"));
        // A plain VIEW intent is no chooser, so starting it must not be recorded as a share.
        var view = new JavaObject("android.content.Intent");
        view.Call("setAction", "android.intent.action.VIEW");
        activity.Call("startActivity", view);
        Assert.Empty(game.Android.Shares);
        Assert.Contains(game.Host.LogLines, l => l.StartsWith("android interop: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops Z, because the pointer calls take a flat UI position.
    /// </summary>
    private static System.Numerics.Vector2 Ui(CalmToybox.Platform.Core.SceneObject o) => new(o.Position.X, o.Position.Y);
}
