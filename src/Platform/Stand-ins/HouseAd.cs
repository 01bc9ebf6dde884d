using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.StandIns;

/// <summary>Where an ad object is in its life.</summary>
public enum HouseAdState
{
    /// <summary>Made, no load requested yet.</summary>
    Created,
    /// <summary>A load is under way.</summary>
    Loading,
    /// <summary>Loaded and ready to show.</summary>
    Loaded,
    /// <summary>The last load failed.</summary>
    Failed,
    /// <summary>On screen now.</summary>
    Showing,
    /// <summary>Shown and closed (a banner stays <see cref="Showing"/> until disposed).</summary>
    Closed,
    /// <summary>Disposed: it shows nothing and reports nothing any more.</summary>
    Disposed,
}

/// <summary>
/// What the three kinds of house ad share: a placement, registration with a scene object (whose per-frame
/// step delivers the callbacks), load, dispose and the callbacks of every kind. Callbacks are set by
/// assigning the handler properties; a handler left null is skipped. Main thread only.
/// </summary>
public abstract class HouseAd : IDisposable
{
    private double _loadDue;

    /// <summary>A new, unloaded ad for a placement.</summary>
    protected HouseAd(string placementId) => PlacementId = placementId ?? "";

    /// <summary>The placement id the ad was made for.</summary>
    public string PlacementId { get; }

    /// <summary>Where the ad is in its life.</summary>
    public HouseAdState State { get; private protected set; } = HouseAdState.Created;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => State == HouseAdState.Disposed;

    /// <summary>True while loaded and not yet shown.</summary>
    public bool IsLoaded => State == HouseAdState.Loaded;

    /// <summary>The scene object whose per-frame step delivers this ad's callbacks, or null before registration.</summary>
    public SceneObject? RegisteredWith { get; private set; }

    /// <summary>Number of load requests so far.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Number of show requests so far (also the refused ones).</summary>
    public int ShowRequests { get; private protected set; }

    /// <summary>Number of show requests that put the ad on screen.</summary>
    public int TimesShown { get; private protected set; }

    /// <summary>Number of dispose calls (a second dispose does nothing but is counted).</summary>
    public int DisposeCalls { get; private set; }

    /// <summary>The ad loaded.</summary>
    public Action? OnLoaded { get; set; }

    /// <summary>The load failed, with the network's error text.</summary>
    public Action<string>? OnFailed { get; set; }

    /// <summary>The ad was seen (it came on screen).</summary>
    public Action? OnImpression { get; set; }

    /// <summary>The player pressed the ad.</summary>
    public Action? OnClicked { get; set; }

    /// <summary>The network of the object the ad is registered with.</summary>
    internal HouseAdNetwork? Network { get; private set; }

    /// <summary>Gives the ad to a scene object: its callbacks are delivered during that object's per-frame steps.</summary>
    public void Register(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.Engine is not { } engine || RegisteredWith is not null)
        {
            return;
        }

        RegisteredWith = owner;
        Network = HouseAdNetwork.For(engine);
        Network.Add(this);
        var dispatcher = owner.Get<HouseAdDispatcher>() ?? owner.Add(new HouseAdDispatcher());
        dispatcher.Ads.Add(this);
    }

    /// <summary>Requests a load; returns at once, the outcome comes later as the loaded or failed callback.</summary>
    public void Load()
    {
        LoadRequests++;
        if (IsDisposed || Network is null || State == HouseAdState.Showing)
        {
            return;
        }

        State = HouseAdState.Loading;
        _loadDue = Network.Engine.Time.Precise + Network.LoadDelaySeconds;
    }

    /// <summary>Releases the ad: it leaves the screen and reports nothing more. Disposing twice does nothing.</summary>
    public void Dispose()
    {
        DisposeCalls++;
        if (IsDisposed)
        {
            return;
        }

        var wasShowing = State == HouseAdState.Showing;
        State = HouseAdState.Disposed;
        if (wasShowing)
        {
            TakeDown();
        }

        RegisteredWith?.Get<HouseAdDispatcher>()?.Forget(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Queues a callback for the registered object's next step (dropped once the ad is disposed).</summary>
    internal void Queue(Action? callback)
    {
        if (callback is not null && !IsDisposed)
        {
            RegisteredWith?.Get<HouseAdDispatcher>()?.Enqueue(this, callback);
        }
    }

    /// <summary>Called by the dispatcher every step: a load that is due reports its outcome.</summary>
    internal void Tick(double now)
    {
        if (State != HouseAdState.Loading || now < _loadDue || Network is null)
        {
            return;
        }

        if (Network.FillError(PlacementId) is { } error)
        {
            State = HouseAdState.Failed;
            QueueFailed(OnFailed, error);
        }
        else
        {
            State = HouseAdState.Loaded;
            Queue(OnLoaded);
        }
    }

    // Its own method, so the closure is made only for a failed load and not on every tick.
    private void QueueFailed(Action<string>? failed, string error)
    {
        if (failed is not null)
        {
            Queue(() => failed(error));
        }
    }

    /// <summary>Removes the ad's view from the screen (it was showing and is being disposed).</summary>
    private protected abstract void TakeDown();
}
