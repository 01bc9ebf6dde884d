using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// The colour sorting board: deals four colour targets and 150 pieces when it starts, tops the board up
/// with a fresh batch whenever it runs low, and gives an emptied target a new colour, count and place.
/// It owns the level's shared state (palette index, place and count of each target); target N is found by
/// its tag "ColorBtnN", its pieces by "ColorN".
/// </summary>
public sealed class DiamondManager : Behaviour
{
    /// <summary>Pieces thrown in when the board starts.</summary>
    public const int DealSize = 150;

    /// <summary>Spawn attempts of one refill.</summary>
    public const int RefillSize = 90;

    /// <summary>The board is refilled on a frame when it holds fewer pieces than this.</summary>
    public const int RefillThreshold = 30;

    /// <summary>Throw-in strength: a new piece at world x is pushed by (−x × 150, 0).</summary>
    public const float ThrowInStrength = 150f;

    /// <summary>Targets of the deal are at least this far apart, in world units.</summary>
    public const float DealSpacing = 1.0f;

    /// <summary>A refreshed target keeps at least this far from the other three, in world units.</summary>
    public const float RefreshSpacing = 1.2f;

    /// <summary>Most spot draws for one target before the best spot found so far is taken.</summary>
    public const int MaxSpotDraws = 10_000;

    /// <summary>The palette; a palette index 0 to 9 picks an entry (at least ten entries).</summary>
    public Colour[] SquareColors = [];

    /// <summary>Spawn marker: its x is the right edge of the left spawn strip; its y one bound of the spawn height.</summary>
    public SceneObject? UpLeftPiece;

    /// <summary>Spawn marker: its x is the left edge of the right spawn strip; its y the other bound of the spawn height.</summary>
    public SceneObject? DownRightPiece;

    /// <summary>The piece template; its z is the depth of every piece.</summary>
    public SceneObject? SquarePiecePrefab;

    /// <summary>Parent of every piece; its number of children is the board's piece count.</summary>
    public SceneObject? SquarePieceParent;

    /// <summary>Corner of the target area: its x is the first bound of a target's x, its y the second bound of its y.</summary>
    public SceneObject? UpleftBtn;

    /// <summary>Opposite corner of the target area: its x is the second bound of a target's x, its y the first bound of its y.</summary>
    public SceneObject? RightDownBtn;

    /// <summary>The target button template; its z is the depth of every target.</summary>
    public SceneObject? SquareBtn;

    /// <summary>Parent of the four target buttons.</summary>
    public SceneObject? SquareBtnObject;

    /// <summary>Palette index of each target (slot N − 1 for target N), pairwise distinct after the deal and every refresh.</summary>
    public static int[] MainColorNum = new int[4];

    /// <summary>World position at which each target was last placed (slot N − 1 for target N).</summary>
    public static Vector3[] MainBtnPos = new Vector3[4];

    /// <summary>Pieces still to be collected by target 1; 0 or less means emptied.</summary>
    public static int Color1Num = 3;

    /// <summary>Pieces still to be collected by target 2; 0 or less means emptied.</summary>
    public static int Color2Num = 3;

    /// <summary>Pieces still to be collected by target 3; 0 or less means emptied.</summary>
    public static int Color3Num = 3;

    /// <summary>Pieces still to be collected by target 4; 0 or less means emptied.</summary>
    public static int Color4Num = 3;

    /// <summary>Played (gated) when a target has been emptied.</summary>
    public SoundSource? RecolorSound;

    /// <summary>The small mark of each palette entry, shown on its targets (same order as the palette).</summary>
    public Sprite?[] SquareGlyphs = [];

    /// <summary>The face of a piece of each palette entry, its mark pressed in (same order as the palette; tinted by the colour).</summary>
    public Sprite?[] PieceFaces = [];

    /// <summary>Tint of each palette entry's mark, chosen to read on that colour (same order as the palette).</summary>
    public Colour[] GlyphColors = [];

    // The four targets as found by tag at the start of a deal's or a refill's pieces. Nothing that runs
    // while a batch is made can retag or remove a target, so each piece's count update finds the same object.
    private readonly SceneObject?[] _targets = new SceneObject?[4];

    /// <summary>The target tag of target n (1 to 4).</summary>
    public static string TargetTag(int n) => "ColorBtn" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The piece tag of target n (1 to 4).</summary>
    public static string PieceTag(int n) => "Color" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Count of target n (1 to 4).</summary>
    public static int CountOf(int n) => n switch
    {
        1 => Color1Num,
        2 => Color2Num,
        3 => Color3Num,
        4 => Color4Num,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>Sets the count of target n (1 to 4).</summary>
    public static void SetCount(int n, int value)
    {
        switch (n)
        {
            case 1: Color1Num = value; break;
            case 2: Color2Num = value; break;
            case 3: Color3Num = value; break;
            case 4: Color4Num = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>Shows count n on the text of a target's child 1.</summary>
    public static void ShowCount(SceneObject? target, int n)
    {
        if (target is { ChildCount: > 1 } && target.GetChild(1).Get<UIText>() is { } text)
        {
            // Every piece of a batch shows its target's count again; a text that already reads it is left as it is.
            Span<char> digits = stackalloc char[16];
            var count = CountOf(n);
            if (!count.TryFormat(digits, out var length, provider: System.Globalization.CultureInfo.InvariantCulture)
                || !text.Text.AsSpan().SequenceEqual(digits[..length]))
            {
                text.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Creates the targets, then throws in the first pieces.</summary>
    public void StartColors()
    {
        MainObjectCreate();
        FindTargets();
        for (var i = 0; i < DealSize; i++)
        {
            SpawnPiece(refill: false);
        }
    }

    /// <summary>Creates and places the four targets, keeping them apart.</summary>
    public void MainObjectCreate()
    {
        if (SquareBtn is null || UpleftBtn is null || RightDownBtn is null)
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            // Drawing the spot first and spawning only a spot that keeps its distance gives the same
            // placement as spawning and then discarding rejected copies, without the throwaway copies.
            var spot = DrawSpot(i, i, DealSpacing, "deal");
            var copy = Game.Spawn(SquareBtn, spot, SquareBtnObject);
            PaintTarget(copy, MainColorNum[i]);
            copy.Tag = TargetTag(i + 1);
            MainBtnPos[i] = copy.Position;
            ShowCount(copy, i + 1);
        }
    }

    /// <summary>One refill: up to 90 new pieces, none of a selected target's colour; the targets cannot be tapped meanwhile.</summary>
    public void RuntimePieceCreate()
    {
        FindTargets();
        SetTargetsInteractable(false);
        for (var i = 0; i < RefillSize; i++)
        {
            SpawnPiece(refill: true);
        }

        SetTargetsInteractable(true);
    }

    /// <summary>Refreshes every target whose count is 0 or less, in the order 1 to 4: new colour, count and place.</summary>
    public void ChangeColor()
    {
        for (var n = 1; n <= 4; n++)
        {
            if (CountOf(n) > 0)
            {
                continue;
            }

            foreach (var piece in Game.FindAllWithTag(PieceTag(n)))
            {
                Game.Destroy(piece);
            }

            var slot = n - 1;
            MainColorNum[slot] = Game.Random.Range(0, 10);
            if (!PaletteDistinct())
            {
                ChangeColor();
                continue;
            }

            SetCount(n, Game.Random.Range(200, 250));
            var target = Game.FindWithTag(TargetTag(n));
            ShowCount(target, n);
            if (target is not null)
            {
                PaintTarget(target, MainColorNum[slot]);
            }

            // Without its target area the board has nowhere to draw a new place, so the target keeps its own.
            if (SquareBtn is null || UpleftBtn is null || RightDownBtn is null)
            {
                continue;
            }

            var spot = DrawSpot(slot, 4, RefreshSpacing, "refresh");
            MainBtnPos[slot] = spot;
            if (Game.FindWithTag(TargetTag(n)) is { } moved)
            {
                moved.Position = spot;
            }
        }
    }

    protected override void OnStart()
    {
        do
        {
            for (var n = 1; n <= 4; n++)
            {
                SetCount(n, Game.Random.Range(200, 450));
            }

            for (var i = 0; i < 4; i++)
            {
                MainColorNum[i] = Game.Random.Range(0, 10);
            }
        }
        while (!PaletteDistinct());

        StartColors();
    }

    protected override void OnStep()
    {
        if (SquarePieceParent is not null && SquarePieceParent.ChildCount < RefillThreshold)
        {
            RuntimePieceCreate();
        }

        if (Color1Num <= 0 || Color2Num <= 0 || Color3Num <= 0 || Color4Num <= 0)
        {
            FeedbackGate.PlaySound(RecolorSound);
            FeedbackGate.Pulse(Game);
            ChangeColor();
        }
    }

    private static bool PaletteDistinct()
    {
        var c = MainColorNum;
        return c[0] != c[1] && c[0] != c[2] && c[0] != c[3] && c[1] != c[2] && c[1] != c[3] && c[2] != c[3];
    }

    private void SetTargetsInteractable(bool interactable)
    {
        foreach (var target in _targets)
        {
            if (target?.Get<Button>() is { } button)
            {
                button.Interactable = interactable;
            }
        }
    }

    private void FindTargets()
    {
        for (var n = 1; n <= 4; n++)
        {
            _targets[n - 1] = Game.FindWithTag(TargetTag(n));
        }
    }

    // A spot in the target area at least `spacing` from the stored places of the other targets: slots
    // below `before`, except `slot` itself. Bounded: an area too small to hold one takes the best spot seen.
    private Vector3 DrawSpot(int slot, int before, float spacing, string what)
    {
        var z = SquareBtn!.Position.Z;
        var best = Vector3.Zero;
        var bestGap = float.NegativeInfinity;
        for (var draw = 0; draw < MaxSpotDraws; draw++)
        {
            var x = Game.Random.Range(UpleftBtn!.Position.X, RightDownBtn!.Position.X);
            var y = Game.Random.Range(RightDownBtn.Position.Y, UpleftBtn.Position.Y);
            var spot = new Vector3(x, y, z);
            var gap = float.PositiveInfinity;
            for (var j = 0; j < before; j++)
            {
                if (j != slot)
                {
                    gap = MathF.Min(gap, Vector3.Distance(spot, MainBtnPos[j]));
                }
            }

            if (gap >= spacing)
            {
                return spot;
            }

            if (gap > bestGap)
            {
                bestGap = gap;
                best = spot;
            }
        }

        Game.Log.Line("colour sort " + what + ": no spot " + GameLog.Num(spacing) + " clear of the other targets for target "
            + GameLog.Num(slot + 1) + " after " + GameLog.Num(MaxSpotDraws) + " draws; using the roomiest one found, "
            + GameLog.Num(bestGap) + " from the nearest");
        return best;
    }

    // One piece thrown in from a spawn strip; a refill loses an attempt that draws a selected colour.
    private void SpawnPiece(bool refill)
    {
        if (SquarePiecePrefab is null || UpLeftPiece is null || DownRightPiece is null)
        {
            return;
        }

        var left = UpLeftPiece.Position;
        var right = DownRightPiece.Position;
        var x = Game.Random.Range(1, 3) == 1
            ? Game.Random.Range(left.X - 1f, left.X)
            : Game.Random.Range(right.X, right.X + 1f);
        var y = Game.Random.Range(left.Y, right.Y);

        // The colour is drawn right after the place, as if the copy had been made in between: making it
        // draws nothing, and a copy of a selected colour would be taken away again before anything saw it.
        var c = Game.Random.Range(0, 4);
        var n = c + 1;
        if (refill && MainColorBtnClick.IsSelected(n))
        {
            return;
        }

        var copy = Game.Spawn(SquarePiecePrefab, new Vector3(x, y, SquarePiecePrefab.Position.Z), SquarePieceParent);
        if (copy.ChildCount > 0 && copy.GetChild(0).Get<UIImage>() is { } face)
        {
            var index = MainColorNum[c];
            face.Colour = index < SquareColors.Length ? SquareColors[index] : Colour.White;
            if (index < PieceFaces.Length && PieceFaces[index] is { } sprite)
            {
                face.Sprite = sprite;
            }
        }

        copy.Tag = PieceTag(n);
        ShowCount(_targets[c], n);
        copy.Get<Body>()?.Push(new Vector2(-copy.Position.X * ThrowInStrength, 0f));
    }

    // Colours a target with a palette entry and shows that entry's mark on its child 0.
    private void PaintTarget(SceneObject target, int paletteIndex)
    {
        if (target.Get<UIImage>() is { } image && paletteIndex < SquareColors.Length)
        {
            image.Colour = SquareColors[paletteIndex];
        }

        if (target.ChildCount > 0 && target.GetChild(0).Get<UIImage>() is { } mark && paletteIndex < SquareGlyphs.Length)
        {
            mark.Sprite = SquareGlyphs[paletteIndex];
            mark.Colour = paletteIndex < GlyphColors.Length ? GlyphColors[paletteIndex] : Colour.White;
        }
    }
}
