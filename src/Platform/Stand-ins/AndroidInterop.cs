using System.Runtime.CompilerServices;
using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.StandIns;

/// <summary>A share request that reached the desktop's share sheet: the chooser's title and the shared intent's content.</summary>
/// <param name="Title">The chooser's title.</param>
/// <param name="Type">The content type of the shared intent.</param>
/// <param name="Subject">The subject extra, or null.</param>
/// <param name="Text">The text extra, or null.</param>
public sealed record ShareRequest(string Title, string? Type, string? Subject, string? Text);

/// <summary>
/// The desktop's stand-in for the phone's Android interop: named classes and objects that answer the calls a
/// share intent needs ("android.content.Intent" with its action and extra fields, <c>setAction</c>,
/// <c>setType</c>, <c>putExtra</c>, <c>createChooser</c>) and a current activity whose <c>startActivity</c>
/// opens the desktop's share sheet. Anything else is logged once and answered with null; nothing fails loudly
/// and nothing is sent anywhere. One per engine.
/// </summary>
public sealed class AndroidInterop
{
    /// <summary>Name of the intent class.</summary>
    public const string IntentClass = "android.content.Intent";

    /// <summary>Name of the activity class.</summary>
    public const string ActivityClass = "android.app.Activity";

    internal const string ActionSend = "android.intent.action.SEND";
    internal const string ActionChooser = "android.intent.action.CHOOSER";
    internal const string ExtraSubject = "android.intent.extra.SUBJECT";
    internal const string ExtraText = "android.intent.extra.TEXT";
    internal const string ExtraIntent = "android.intent.extra.INTENT";
    internal const string ExtraTitle = "android.intent.extra.TITLE";

    private static readonly ConditionalWeakTable<Engine, AndroidInterop> s_interops = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private AndroidInterop(Engine engine)
    {
        Engine = engine;
        Activity = new JavaObject(ActivityClass, this);
    }

    /// <summary>The engine whose canvas shows the share sheet.</summary>
    public Engine Engine { get; }

    /// <summary>The application's current activity (the one hosting the game).</summary>
    public JavaObject Activity { get; }

    /// <summary>Every share request that reached <c>startActivity</c>, in order.</summary>
    public List<ShareRequest> Shares { get; } = [];

    /// <summary>Every activity started, as its intent, in order (shares included).</summary>
    public List<JavaObject> StartedActivities { get; } = [];

    /// <summary>The share sheet up now, or null.</summary>
    public ShareSheet? OpenSheet { get; internal set; }

    /// <summary>The interop of an engine (made on first use).</summary>
    public static AndroidInterop For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_interops.GetValue(engine, static e => new AndroidInterop(e));
    }

    /// <summary>The application's current activity on this engine.</summary>
    public static JavaObject CurrentActivity(Engine engine) => For(engine).Activity;

    internal void Unsupported(string what)
    {
        if (_reported.Add(what))
        {
            Engine.Log.Line("android interop: " + what + " is not available on the desktop");
        }
    }

    internal void StartActivity(JavaObject? intent)
    {
        if (intent is null)
        {
            return;
        }

        StartedActivities.Add(intent);
        var target = intent;
        var title = "Share";
        if (intent.Action == ActionChooser && intent.Extra(ExtraIntent) is JavaObject inner)
        {
            target = inner;
            title = intent.Extra(ExtraTitle) as string ?? title;
        }

        if (target.Action != ActionSend)
        {
            Unsupported("an activity for \"" + (target.Action ?? "no action") + "\"");
            return;
        }

        var request = new ShareRequest(title, target.Type, target.Extra(ExtraSubject) as string, target.Extra(ExtraText) as string);
        Shares.Add(request);
        ShareSheet.Open(this, request);
    }
}
