using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.StandIns;

/// <summary>
/// Put on a scene object by <see cref="HouseAd.Register"/>: on each of that object's per-frame steps it
/// completes due loads and delivers the queued callbacks of the ads registered with it, in the order queued.
/// While the object is inactive nothing is delivered; the queue waits.
/// </summary>
public sealed class HouseAdDispatcher : Behaviour
{
    private readonly Queue<(HouseAd Ad, Action Callback)> _queue = new();
    private readonly List<HouseAd> _ticking = [];

    /// <summary>The ads registered with this object, in registration order.</summary>
    public List<HouseAd> Ads { get; } = [];

    /// <summary>Callbacks waiting for the next step.</summary>
    public int Pending => _queue.Count;

    internal void Enqueue(HouseAd ad, Action callback) => _queue.Enqueue((ad, callback));

    internal void Forget(HouseAd ad) => Ads.Remove(ad);

    /// <inheritdoc/>
    protected internal override void OnStep()
    {
        var now = Game.Time.Precise;
        _ticking.Clear();
        _ticking.AddRange(Ads);
        foreach (var ad in _ticking)
        {
            ad.Tick(now);
        }

        _ticking.Clear();

        // Only what was queued before this step: a handler's own new requests wait for the next one.
        for (var n = _queue.Count; n > 0 && _queue.Count > 0; n--)
        {
            var (ad, callback) = _queue.Dequeue();
            if (!ad.IsDisposed)
            {
                callback();
            }
        }
    }
}
