using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.StandIns;

/// <summary>
/// The full-screen card of a shown interstitial or rewarded video: a dimmed canvas, a soft card with the
/// promotion's picture, headline and tagline, a "Play now" button (a click) and a close button. It holds
/// all input while it is up; the close button or the back key closes it. A video card fills a progress bar first.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    private const int Sorting = 5000;
    private const float PopSeconds = 0.18f;
    private HouseFullScreenAd _ad = null!;
    private SceneObject _card = null!;
    private UIImage? _progress;
    private UIText? _progressLabel;
    private float _videoSeconds;
    private float _shownFor;
    private bool _watched;
    private bool _closed;
    private bool _backWasUp;

    /// <summary>The close button (for tests and tools).</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>The "Play now" button (for tests and tools).</summary>
    public SceneObject ActionButton { get; private set; } = null!;

    /// <summary>True once the video has played to its end (always false on an interstitial's card).</summary>
    public bool Watched => _watched;

    /// <inheritdoc/>
    protected internal override void OnStep()
    {
        var dt = Game.Time.FrameTime;
        _shownFor += dt;
        var pop = Math.Clamp(_shownFor / PopSeconds, 0f, 1f);
        var s = 0.92f + (0.08f * (1f - ((1f - pop) * (1f - pop))));
        _card.LocalScale = new Vector3(s, s, 1f);

        if (_videoSeconds > 0f && !_watched)
        {
            var t = Math.Clamp(_shownFor / _videoSeconds, 0f, 1f);
            if (_progress is not null)
            {
                _progress.Size = new Vector2(MathF.Max(28f, 640f * t), 28f);
                _progress.Object.LocalPosition = new Vector3(-320f + (_progress.Size.X / 2f), _progress.Object.LocalPosition.Y, 0f);
            }

            var left = (int)MathF.Ceiling(_videoSeconds - _shownFor);
            if (_progressLabel is not null)
            {
                _progressLabel.Text = "Reward in " + Math.Max(1, left).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            }

            if (t >= 1f)
            {
                _watched = true;
                if (_progressLabel is not null)
                {
                    _progressLabel.Text = "Reward earned!";
                }

                (_ad as HouseRewardedVideoAd)?.VideoFinished();
            }
        }

        // The card holds the input, so the game never sees this back key; it closes the card instead. Only a
        // press begun while the card is up counts: the back key that went home and brought the card up is let go over it.
        if (Game.Input.RawBackReleased && _backWasUp)
        {
            Close();
        }

        _backWasUp |= !Game.Input.RawBackHeld;
    }

    /// <summary>Closes the card (the ad reports its close unless it was disposed).</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Game.Input.ReleaseModal(Object);
        Game.Destroy(Object);
        _ad.CardClosed(_watched);
    }

    /// <inheritdoc/>
    protected internal override void OnTeardown()
    {
        // Taken down with its owner rather than closed: the network must not think a card is still up.
        if (!_closed)
        {
            _closed = true;
            _ad.CardClosed(_watched);
        }
    }

    internal static HouseAdCard Open(SceneObject owner, HouseFullScreenAd ad, HouseAdCreative creative, float videoSeconds)
    {
        var engine = owner.Engine!;
        var root = StandInUi.Root(engine, "HouseAdCard", owner);
        var card = root.Add(new HouseAdCard { _ad = ad, _videoSeconds = videoSeconds, _backWasUp = !engine.Input.RawBackHeld });

        UiShapes.Rect(root, "Shade", Vector2.Zero, StandInUi.FullScreen, StandInUi.Shade, 0f, Sorting).RaycastTarget = true;
        card._card = engine.Create("Card", root);
        var c = card._card;
        UiShapes.Rect(c, "Shadow", new Vector2(0f, -14f), new Vector2(900f, 1320f), Colour.FromHex("#2a1f3333"), 64f, Sorting + 1);
        UiShapes.Rect(c, "Face", Vector2.Zero, new Vector2(900f, 1320f), StandInUi.Card, 64f, Sorting + 2).RaycastTarget = true;
        UiShapes.Rect(c, "PictureBed", new Vector2(0f, 250f), new Vector2(780f, 640f), StandInUi.Mist, 48f, Sorting + 3);
        if (creative.ArtName.Length > 0)
        {
            UiShapes.Rect(c, "Picture", new Vector2(0f, 250f), new Vector2(560f, 560f), Colour.White, 0f, Sorting + 4, engine.Art.Sprite(creative.ArtName, resolution: 2.5f));
        }

        UiShapes.Rect(c, "AdBadge", new Vector2(-360f, 618f), new Vector2(112f, 56f), Colour.FromHex("#e3d8ec"), 28f, Sorting + 5);
        UiShapes.Text(c, "AdBadgeText", videoSeconds > 0f ? "Video" : "Ad", new Vector2(-360f, 618f), 30f, StandInUi.Ink, Sorting + 6, bold: true, width: 112f);

        var textY = videoSeconds > 0f ? -150f : -190f;
        UiShapes.Text(c, "Headline", creative.Headline, new Vector2(0f, textY), 62f, StandInUi.Ink, Sorting + 4, bold: true, width: 820f);
        UiShapes.Text(c, "Tagline", creative.Tagline, new Vector2(0f, textY - 84f), 40f, StandInUi.SoftInk, Sorting + 4, width: 820f);
        if (videoSeconds > 0f)
        {
            UiShapes.Rect(c, "ProgressBed", new Vector2(0f, -350f), new Vector2(640f, 28f), StandInUi.Mist, 14f, Sorting + 4);
            card._progress = UiShapes.Rect(c, "Progress", new Vector2(-306f, -350f), new Vector2(28f, 28f), StandInUi.Calm, 14f, Sorting + 5);
            card._progressLabel = UiShapes.Text(c, "ProgressLabel", "Reward in " + MathF.Ceiling(videoSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s", new Vector2(0f, -405f), 34f, StandInUi.SoftInk, Sorting + 5);
        }

        var action = UiShapes.Rect(c, "PlayNow", new Vector2(0f, -520f), new Vector2(560f, 128f), StandInUi.Accent, 64f, Sorting + 5);
        var label = UiShapes.Text(action.Object, "Label", "Play now", Vector2.Zero, 54f, Colour.White, Sorting + 6, bold: true, width: 520f);
        action.Object.Add(new Button
        {
            OnClick = () =>
            {
                // A house ad promotes something already in the player's hands; say where to find it.
                label.Text = "Find it in the menu";
                label.FontSize = 44f;
                ad.CardClicked();
            },
        });
        card.ActionButton = action.Object;

        var close = UiShapes.Rect(c, "Close", new Vector2(370f, 590f), new Vector2(104f, 104f), StandInUi.Mist, 52f, Sorting + 5);
        close.Object.Add(new UIImage { Sprite = engine.Art.Sprite("ui/icon_close"), Size = new Vector2(64f, 64f), SortingOrder = Sorting + 6, PreserveAspect = true });
        close.Object.Add(new Button { OnClick = card.Close });
        card.CloseButton = close.Object;

        engine.Input.HoldModal(root);
        return card;
    }
}
