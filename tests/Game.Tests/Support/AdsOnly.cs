/*
 * Builds a one-scene host holding an ad manager and its child cover panel, then loads the scene
 * and runs one frame, so a fixture starts with a manager that is already live.
 */
using CalmToybox.Game.Ads;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.StandIns;

namespace CalmToybox.Game.Tests.Support;

/// <summary>A headless host with only an ad manager of chosen placements (and its cover panel), for the ad manager's own fixtures.</summary>
public sealed class AdsOnly : IDisposable
{
    public AdsOnly(bool test = true, string interstitial = "123", string banner = "789", string video = "456", float loadDelay = 0.5f)
    {
        // The field is static, so a manager left by an earlier fixture would otherwise still be
        // set here.
        FBAds.instance = null;
        Host = new HeadlessHost();
        HouseAdNetwork.For(Host.Engine).LoadDelaySeconds = loadDelay;
        Host.Engine.Scenes.Register("AdsOnly", engine =>
        {
            var obj = engine.Create("FBAds");
            var cover = engine.Create("TansPanel", obj);
            Manager = obj.Add(new FBAds { istest_ad = test, Interstitialid = interstitial, Bannerid = banner, Rewardvideoid = video, TansPanel = cover });
        });
        Host.Load("AdsOnly");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Filled in by the scene builder, so it is null until the constructor has loaded the scene.
    /// </summary>
    public FBAds Manager { get; private set; } = null!;

    public HouseAdNetwork Network => HouseAdNetwork.For(Host.Engine);

    public SceneObject Cover => Manager.TansPanel!;

    /// <summary>
    /// With the default delay this runs 0.5 + 0.1 = 0.6 seconds.
    /// </summary>
    public void LetLoad() => Host.StepSeconds(Network.LoadDelaySeconds + 0.1f);

    public void Dispose() => Host.Dispose();
}
