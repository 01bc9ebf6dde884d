namespace CalmToybox.Platform.StandIns;

/// <summary>A handle on a named Android class: its static text fields and static methods, as far as the desktop knows them.</summary>
public sealed class JavaClass : IDisposable
{
    /// <summary>A handle on the class with this name.</summary>
    public JavaClass(string name) => Name = name ?? "";

    /// <summary>The class's full name.</summary>
    public string Name { get; }

    /// <summary>A static text field; null for fields the desktop does not know.</summary>
    public string? GetStaticString(string field)
    {
        return (Name, field) switch
        {
            (AndroidInterop.IntentClass, "ACTION_SEND") => AndroidInterop.ActionSend,
            (AndroidInterop.IntentClass, "ACTION_CHOOSER") => AndroidInterop.ActionChooser,
            (AndroidInterop.IntentClass, "EXTRA_SUBJECT") => AndroidInterop.ExtraSubject,
            (AndroidInterop.IntentClass, "EXTRA_TEXT") => AndroidInterop.ExtraText,
            (AndroidInterop.IntentClass, "EXTRA_INTENT") => AndroidInterop.ExtraIntent,
            (AndroidInterop.IntentClass, "EXTRA_TITLE") => AndroidInterop.ExtraTitle,
            _ => null,
        };
    }

    /// <summary>Calls a static method; only <c>Intent.createChooser(intent, title)</c> is known, anything else gives null.</summary>
    public JavaObject? CallStatic(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (Name == AndroidInterop.IntentClass && method == "createChooser" && args is [JavaObject target, string title])
        {
            var chooser = new JavaObject(AndroidInterop.IntentClass);
            chooser.Call("setAction", AndroidInterop.ActionChooser);
            chooser.Call("putExtra", AndroidInterop.ExtraIntent, target);
            chooser.Call("putExtra", AndroidInterop.ExtraTitle, title);
            return chooser;
        }

        return null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
