using CalmToybox.Platform.Core;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Shell;

/// <summary>
/// The share and rate buttons: share builds a plain-text share intent (the game's title and store page) and
/// hands it to the phone's chooser at the end of the frame; rate remembers "IsRateUs" and opens a store link.
/// </summary>
public sealed class ShareAndRate : Behaviour
{
    /// <summary>Title of the share chooser.</summary>
    public const string ChooserTitle = "Share Via";

    /// <summary>Content type of the shared intent.</summary>
    public const string ShareType = "text/plain";

    /// <summary>The store page the rate button opens: the store application's own link to the studio's next toy box.</summary>
    public const string RateLink = "market://details?id=games.calmtoybox.pebblegarden";

    private readonly string subject = "Calm Toybox";
    private readonly string body = "https://play.google.com/store/apps/details?id=games.calmtoybox.toybox";

    /// <summary>The subject of the share intent (the product title).</summary>
    public string Subject => subject;

    /// <summary>The text of the share intent (the game's store page).</summary>
    public string Body => body;

    /// <summary>Share button: starts the share routine, which runs at the end of this frame.</summary>
    public void OnAndroidTextSharingClick() => StartRoutine(ShareAndroidText());

    /// <summary>The iOS share entry: does nothing.</summary>
    public void OniOSTextSharingClick()
    {
    }

    /// <summary>Rate button: remember that the player rated, then open the store link.</summary>
    public void RateUs()
    {
        Game.Settings.SetInt("IsRateUs", 1);
        LinkOpener.Open(Game, RateLink);
    }

    private IEnumerator<Wait?> ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        using var intentClass = new JavaClass("android.content.Intent");
        using var intentObject = new JavaObject("android.content.Intent");
        intentObject.Call("setAction", intentClass.GetStaticString("ACTION_SEND"));
        intentObject.Call("setType", ShareType);
        intentObject.Call("putExtra", intentClass.GetStaticString("EXTRA_SUBJECT"), subject);
        intentObject.Call("putExtra", intentClass.GetStaticString("EXTRA_TEXT"), body);
        var currentActivity = AndroidInterop.CurrentActivity(Game);
        var chooser = intentClass.CallStatic("createChooser", intentObject, ChooserTitle);
        currentActivity.Call("startActivity", chooser);
    }
}
