namespace CalmToybox.Platform.StandIns;

/// <summary>
/// An object of a named Android class as the desktop stands it in: an intent keeps its action, type and
/// extras (its setters return the intent again); the current activity starts intents. Unknown calls give null.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly Dictionary<string, object?> _extras = new(StringComparer.Ordinal);
    private readonly AndroidInterop? _activityOf;

    /// <summary>A new object of the class, made with its constructor without arguments.</summary>
    public JavaObject(string className) => ClassName = className ?? "";

    internal JavaObject(string className, AndroidInterop activityOf)
        : this(className) => _activityOf = activityOf;

    /// <summary>The object's class name.</summary>
    public string ClassName { get; }

    /// <summary>An intent's action, or null.</summary>
    public string? Action { get; private set; }

    /// <summary>An intent's content type, or null.</summary>
    public string? Type { get; private set; }

    /// <summary>An intent's extra by key (text or another object), or null.</summary>
    public object? Extra(string key) => _extras.GetValueOrDefault(key);

    /// <summary>Calls a method with arguments; returns its result (the intent itself for an intent's setters), or null.</summary>
    public JavaObject? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (ClassName == AndroidInterop.IntentClass)
        {
            switch (method, args)
            {
                case ("setAction", [string action]):
                    Action = action;
                    return this;
                case ("setType", [string type]):
                    Type = type;
                    return this;
                case ("putExtra", [string key, var value]):
                    _extras[key] = value;
                    return this;
            }
        }

        if (_activityOf is not null)
        {
            if (method == "startActivity" && args is [JavaObject intent])
            {
                _activityOf.StartActivity(intent);
            }
            else
            {
                _activityOf.Unsupported(ClassName + "." + method);
            }
        }

        return null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
