using System.Numerics;
using CalmToybox.Game.Levels.ColourSort;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.ColourSort;

/// <summary>
/// Level 1 built alone (dealt on its first frame), with handles on the board's parts. The selection flags are
/// process-wide, so they are cleared before the board is built unless a fixture means to leave one set.
/// </summary>
internal sealed class SortingBoard : IDisposable
{
    public SortingBoard(int seed = 1, bool clearSelection = true)
    {
        if (clearSelection)
        {
            ClearSelection();
        }

        Toy = new ToyHarness(1, seed);
    }

    public ToyHarness Toy { get; }

    public HeadlessHost Host => Toy.Host;

    public Engine Engine => Toy.Engine;

    public DiamondManager Manager => Engine.FindByName("DiamondManager")!.Get<DiamondManager>()!;

    public SceneObject Pieces => Manager.SquarePieceParent!;

    public static void ClearSelection()
    {
        for (var n = 1; n <= 4; n++)
        {
            MainColorBtnClick.SetSelected(n, false);
        }
    }

    public static bool[] Selection() => [MainColorBtnClick.IsColor1Click, MainColorBtnClick.IsColor2Click, MainColorBtnClick.IsColor3Click, MainColorBtnClick.IsColor4Click];

    public static int[] Counts() => [DiamondManager.Color1Num, DiamondManager.Color2Num, DiamondManager.Color3Num, DiamondManager.Color4Num];

    public SceneObject Target(int n) => Engine.FindWithTag(DiamondManager.TargetTag(n))!;

    public string CountText(int n) => Target(n).GetChild(1).Get<UIText>()!.Text;

    public List<SceneObject> PiecesOf(int n) => Engine.FindAllWithTag(DiamondManager.PieceTag(n));

    /// <summary>Stops the board controller, so no refill or refresh interferes with a close look at pieces and targets.</summary>
    public void StopBoard() => Manager.Enabled = false;

    public void ClearPieces()
    {
        foreach (var piece in Pieces.Children.ToArray())
        {
            Engine.Destroy(piece);
        }
    }

    /// <summary>One physics step per frame from now on, so a push shows in the velocity after exactly one frame.</summary>
    public void OneStepPerFrame() => Host.FrameTime = GameTime.FixedStep;

    /// <summary>A piece of target n's colour (n = 0: untagged) made from the board's template, without drag so pushes read cleanly.</summary>
    public SceneObject PlacePiece(int n, Vector2 at, bool entered)
    {
        var piece = Engine.Spawn(Manager.SquarePiecePrefab!, new Vector3(at, 0f), Pieces);
        if (n > 0)
        {
            piece.Tag = DiamondManager.PieceTag(n);
        }

        piece.Get<PieceEnter>()!.IsEnter = entered;
        piece.Get<BoxCollider>()!.IsTrigger = !entered;
        piece.Get<Body>()!.LinearDrag = 0f;
        return piece;
    }

    public void Dispose() => Toy.Dispose();
}
