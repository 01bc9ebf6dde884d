/*
 * Turns each polled input snapshot into a fresh list of draw commands, with sounds played along
 * the way. LoadArt makes the flower and both sounds first, and the constructor takes them
 * ready-made. Frame then advances the clock, settles which card is hovered or pressed, lets Press
 * act, and only then adds commands from the back to the front. The pressed card, the hum's voice,
 * the nudge time and the pending doodle reset live in fields, because they carry over from one
 * call to the next. Positions are fixed canvas coordinates, shared by the hit tests and the
 * drawing.
 */
using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using SkiaSharp;
using Svg.Skia;

namespace CalmToybox.Platform.Window.Gallery;

/// <summary>
/// A small scene of raw draw commands for checking the window by eye: soft cards that light up under
/// the pointer and press in while held, a vector flower in three tints, text at three sizes, a doodle
/// pad on a baked layer, the two mirrored fingers and the haptic nudge. Escape closes it.
/// </summary>
public sealed class WindowGallery : IFrameDriver
{
    /// <summary>
    /// Six petals sit 60 degrees apart on a circle of radius 53: 53 × sin 60° gives the 45.9
    /// between x 100 and 145.9. Neighbouring centres are thus 53 apart, less than two radii of 37,
    /// so the petals overlap. They are near white, which leaves the colour to each card's tint.
    /// </summary>
    private const string FlowerSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
          <defs>
            <radialGradient id="petal" cx="50%" cy="50%" r="62%">
              <stop offset="0" stop-color="#ffffff"/>
              <stop offset="1" stop-color="#ece6f1"/>
            </radialGradient>
          </defs>
          <g fill="url(#petal)" stroke="#d9cfe2" stroke-width="2">
            <circle cx="100" cy="47" r="37"/>
            <circle cx="145.9" cy="73.5" r="37"/>
            <circle cx="145.9" cy="126.5" r="37"/>
            <circle cx="100" cy="153" r="37"/>
            <circle cx="54.1" cy="126.5" r="37"/>
            <circle cx="54.1" cy="73.5" r="37"/>
          </g>
          <circle cx="100" cy="100" r="31" fill="#c9bccf"/>
          <circle cx="91" cy="90" r="10" fill="#ffffff" opacity="0.65"/>
        </svg>
        """;

    private static readonly Colour Ink = Colour.FromHex("#5a4a68");
    private static readonly Colour SoftInk = Colour.FromHex("#9a8aa8");
    private static readonly Colour CardColour = Colour.FromHex("#fffaf4");
    private static readonly Colour CardHover = Colour.FromHex("#ffffff");
    private static readonly Colour CardPressed = Colour.FromHex("#f3e8f4");
    private static readonly Colour Shadow = Colour.FromHex("#6b4f7a22");
    /// <summary>
    /// Indexed by card number like Titles and Captions, so the three arrays must stay as long as
    /// the card loops in Frame. The doodle's hue cycles through it as well.
    /// </summary>
    private static readonly Colour[] Tints = [Colour.FromHex("#f6a6b8"), Colour.FromHex("#9fdcc4"), Colour.FromHex("#a9c8f2")];
    private static readonly string[] Titles = ["Tap for a click", "Hum on, hum off", "Clear the doodle"];
    private static readonly string[] Captions = ["one soft sound and a little nudge", "a looping tone, muted by nothing", "wipes the baked layer below"];

    private static readonly Vector2 DoodleCentre = new(540, 1690);
    private static readonly Vector2 DoodleSize = new(880, 300);

    private readonly IInputSource _input;
    private readonly IAudioBackend _audio;
    private readonly Image _flower;
    private readonly SoundClip _click;
    private readonly SoundClip _hum;
    private readonly List<DrawCommand> _doodleItems = [];
    /// <summary>
    /// The card on which the current press began, or -1. It stays set when the pointer slides off
    /// the card, and Doodle reads it to refuse a stroke that began on a card.
    /// </summary>
    private int _pressedCard = -1;
    /// <summary>
    /// Voice handle of the looping hum, -1 when none is held; Press needs it to stop that same
    /// voice later.
    /// </summary>
    private int _humVoice = -1;
    private float _time;
    private float _nudgeLeft;
    /// <summary>
    /// True at the start, so the first frame also asks for an empty layer. Doodle passes it on once
    /// and clears it.
    /// </summary>
    private bool _resetDoodle = true;
    /// <summary>
    /// Where the stroke ended in the last frame; null means the next dot starts a new stroke
    /// instead of joining up with an old one.
    /// </summary>
    private Vector2? _lastDot;

    /// <summary>A gallery reading <paramref name="input"/> and playing through <paramref name="audio"/>, with art from <see cref="LoadArt"/>.</summary>
    public WindowGallery(IInputSource input, IAudioBackend audio, GalleryArt art)
    {
        _input = input;
        _audio = audio;
        _flower = art.Flower;
        _click = art.Click;
        _hum = art.Hum;
    }

    /// <summary>Rasterises and synthesises the gallery's assets; needs no window, so it can run while one opens.</summary>
    public static GalleryArt LoadArt() => new(Rasterise("flower", FlowerSvg, 256, 256), Synth.Click(), Synth.Hum());

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public RenderFrame Frame(float realDeltaSeconds)
    {
        // Caps the step, so a two-second stall moves the animation on by 0.1 s instead of making
        // it jump.
        var dt = Math.Min(realDeltaSeconds, 0.1f);
        _time += dt;
        // Counted down before Press can set it, so a nudge keeps its full time in the frame that
        // starts it.
        _nudgeLeft = Math.Max(0f, _nudgeLeft - dt);
        var input = _input.Poll();
        if (input.BackReleasedEdge)
        {
            // Nothing here sets this back to false, and the frame is still built and returned as
            // usual.
            QuitRequested = true;
        }

        var frame = new RenderFrame();
        var p = input.PointerCanvas;
        var hovered = -1;
        for (var i = 0; i < 3; i++)
        {
            // Tests the full card size even while the card is drawn shrunk, so a press near the
            // edge does not flicker. Cards are 320 apart and 270 high, which leaves a gap of 50,
            // so at most one can match.
            if (Inside(p, CardCentre(i), CardSize))
            {
                hovered = i;
            }
        }

        if (input.PointerPressedEdge && hovered >= 0)
        {
            _pressedCard = hovered;
            Press(hovered);
        }

        // Runs after the press is handled: a press and release within one frame still acts, but
        // the card is not drawn pressed.
        if (!input.PointerDown)
        {
            _pressedCard = -1;
        }

        Header(frame);
        for (var i = 0; i < 3; i++)
        {
            // A held card looks pressed only while the pointer is over it; sliding back on presses
            // it in again.
            Card(frame, i, hovered == i, _pressedCard == i && hovered == i);
        }

        Doodle(frame, input);
        Fingers(frame, input);
        Text(frame, "Left drag doodles  ·  right drag: two fingers  ·  F11 fullscreen  ·  F12 screenshot", new Vector2(540, 1880), 28f, SoftInk);
        if (_nudgeLeft > 0f)
        {
            // Shakes sideways by at most 5 units, for the 0.08 s that Press sets.
            frame.Nudge = new Vector2(MathF.Sin(_time * 90f) * 5f, 0f);
        }

        return frame;
    }

    private static Vector2 CardSize => new(880, 270);

    private static Vector2 CardCentre(int i) => new(540, 640 + (i * 320));

    private static bool Inside(Vector2 p, Vector2 centre, Vector2 size) =>
        MathF.Abs(p.X - centre.X) <= size.X / 2f && MathF.Abs(p.Y - centre.Y) <= size.Y / 2f;

    private void Press(int card)
    {
        _nudgeLeft = 0.08f;
        _audio.Play(_click, loop: false, volume: 0.8f, muted: false);
        if (card == 1)
        {
            // Asks the backend as well as the handle: if the voice has ended by itself, this press
            // starts a new hum rather than stopping a dead one.
            if (_humVoice >= 0 && _audio.IsPlaying(_humVoice))
            {
                _audio.Stop(_humVoice);
                _humVoice = -1;
            }
            else
            {
                _humVoice = _audio.Play(_hum, loop: true, volume: 0.35f, muted: false);
            }
        }
        else if (card == 2)
        {
            // Frame calls Press before Doodle, so the wipe goes out in the same frame as the tap.
            _resetDoodle = true;
        }
    }

    private void Header(RenderFrame frame)
    {
        // A slowly turning toy block beside the title shows rotation about the centre.
        var spin = _time * 25f;
        Rect(frame, new Vector2(150, 170), new Vector2(96, 96), Tints[0] with { A = 0.9f }, 24f, spin);
        // The radius is half the side, which rounds this block into a circle, so the turn shows
        // only on the other one.
        Rect(frame, new Vector2(930, 170), new Vector2(96, 96), Tints[2] with { A = 0.9f }, 48f, -spin);
        Text(frame, "WINDOW GALLERY", new Vector2(540, 150), 34f, SoftInk, bold: true);
        Text(frame, "Calm Toybox", new Vector2(540, 270), 124f, Ink, bold: true);
        Text(frame, "Soft cards, one sprite, three sizes of text.", new Vector2(540, 395), 48f, Ink);
    }

    private void Card(RenderFrame frame, int i, bool hovered, bool pressed)
    {
        var centre = CardCentre(i);
        var scale = pressed ? 0.97f : 1f;
        var size = CardSize * scale;
        // Only the shadow moves: 18 below a hovered card makes it seem raised, 4 below a pressed
        // one makes it seem pushed in.
        var lift = pressed ? 4f : hovered ? 18f : 10f;
        Rect(frame, centre + new Vector2(0, lift), size + new Vector2(12, 12), Shadow, 64f, 0f);
        Rect(frame, centre, size, pressed ? CardPressed : hovered ? CardHover : CardColour, 56f, 0f);

        var flowerSize = (pressed ? 190f : 210f) * (hovered && !pressed ? 1.04f : 1f);
        var wobble = hovered ? MathF.Sin(_time * 3f) * 6f : 0f;
        frame.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Image = _flower,
            Centre = centre + new Vector2(-300 * scale, 0),
            Size = new Vector2(flowerSize, flowerSize),
            RotationDegrees = wobble,
            Tint = Tints[i],
        });
        // Offsets, font and width all take the card's scale, so the contents shrink with it. At
        // full scale the text box starts 150 - 310 = -160 from the centre, right of the flower,
        // which ends near -191.
        Text(frame, Titles[i], centre + new Vector2(150 * scale, -34 * scale), 58f * scale, Ink, bold: true, TextAlign.Left, 620f * scale);
        Text(frame, Captions[i], centre + new Vector2(150 * scale, 40 * scale), 34f * scale, SoftInk, bold: false, TextAlign.Left, 620f * scale);
    }

    private void Doodle(RenderFrame frame, InputSnapshot input)
    {
        Rect(frame, DoodleCentre + new Vector2(0, 8), DoodleSize + new Vector2(12, 12), Shadow, 64f, 0f);
        Rect(frame, DoodleCentre, DoodleSize, Colour.FromHex("#fdf3e6"), 56f, 0f);
        Text(frame, "doodle here", DoodleCentre + new Vector2(0, -110), 30f, SoftInk);

        // Holds only this frame's new dots; earlier ones are not sent again and have to last in
        // the baked layer.
        _doodleItems.Clear();
        // Leaves a margin of 30 on each side, more than a dot's radius of 13, so dots stay inside
        // the pad.
        var inner = DoodleSize - new Vector2(60, 60);
        if (input.PointerDown && _pressedCard < 0 && Inside(input.PointerCanvas, DoodleCentre, inner))
        {
            var from = _lastDot ?? input.PointerCanvas;
            var to = input.PointerCanvas;
            // Fills the gap left by a fast pointer with a dot about every 6 units: a move of 60
            // gives 10. The loop starts at 1 because the dot at the old end is already drawn; a
            // first touch has distance 0 and still gives one dot.
            var steps = Math.Max(1, (int)(Vector2.Distance(from, to) / 6f));
            for (var s = 1; s <= steps; s++)
            {
                var at = Vector2.Lerp(from, to, s / (float)steps);
                // Moves to the next tint every half second: at 1.7 s, (int)3.4 % 3 is 0, the first
                // tint again.
                var hue = Tints[(int)(_time * 2f) % Tints.Length];
                _doodleItems.Add(new DrawCommand { Kind = DrawKind.Quad, Centre = at, Size = new Vector2(26, 26), Tint = hue, CornerRadius = 13f });
            }

            _lastDot = to;
        }
        else
        {
            _lastDot = null;
        }

        frame.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.BakedLayer,
            LayerId = 1,
            LayerReset = _resetDoodle,
            LayerItems = _doodleItems.Count > 0 ? [.. _doodleItems] : null,
            Tint = Colour.White,
        });
        _resetDoodle = false;
    }

    private static void Fingers(RenderFrame frame, InputSnapshot input)
    {
        foreach (var touch in input.Touches)
        {
            Rect(frame, touch, new Vector2(70, 70), Colour.FromHex("#5a4a6855"), 35f, 0f);
        }
    }

    private static void Rect(RenderFrame frame, Vector2 centre, Vector2 size, Colour colour, float radius, float rotation) =>
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.Quad, Centre = centre, Size = size, Tint = colour, CornerRadius = radius, RotationDegrees = rotation });

    /// <summary>
    /// Centre is the middle of the text box, not of the glyphs, so left-aligned text begins half of
    /// width to its left. The box is 1.3 times the font size high.
    /// </summary>
    private static void Text(RenderFrame frame, string text, Vector2 centre, float size, Colour colour, bool bold = false, TextAlign align = TextAlign.Centre, float width = 1000f) =>
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Centre = centre, Size = new Vector2(width, size * 1.3f), FontSize = size, Tint = colour, Bold = bold, Align = align });

    private static Image Rasterise(string name, string svgText, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // An SVG that gives no picture, or an empty one, leaves the image fully transparent
            // and avoids a division by zero.
            if (picture is not null && picture.CullRect.Width > 0 && picture.CullRect.Height > 0)
            {
                canvas.Scale(width / picture.CullRect.Width, height / picture.CullRect.Height);
                canvas.DrawPicture(picture);
            }
        }

        return new Image(name, width, height, bitmap.Bytes);
    }

    private static class Synth
    {
        public static SoundClip Click()
        {
            const int rate = 44100;
            // 44100 × 9 / 100 is 3969 samples, or 90 ms. By then the decay has fallen to
            // exp(-5.4), under half a percent, so the cut at the end is not heard.
            var samples = new float[rate * 9 / 100];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)rate;
                samples[i] = MathF.Sin(2f * MathF.PI * 1320f * t) * MathF.Exp(-t * 60f) * 0.6f;
            }

            return new SoundClip("click", samples, rate);
        }

        public static SoundClip Hum()
        {
            // Whole cycles of both partials so the loop meets itself without a click.
            const int rate = 44100;
            // One second exactly, which holds 220 and 330 whole cycles; a partial or length that
            // breaks this would click at each loop. The two amplitudes add up to 0.37 at most,
            // well inside full scale.
            var samples = new float[rate];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)rate;
                samples[i] = (MathF.Sin(2f * MathF.PI * 220f * t) * 0.25f) + (MathF.Sin(2f * MathF.PI * 330f * t) * 0.12f);
            }

            return new SoundClip("hum", samples, rate);
        }
    }
}

/// <summary>The gallery's sprite and sounds, made before the window needs them.</summary>
public sealed record GalleryArt(Image Flower, SoundClip Click, SoundClip Hum);
