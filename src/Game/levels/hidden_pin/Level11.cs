using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.HiddenPin;

/// <summary>
/// The find-the-pin board: picks the picture to find, shows it, and drops fifty pins onto a coarse grid
/// so that they pile up. Exactly one pin, "FindObj", shows the picture, and it lies beneath all others.
/// </summary>
public sealed class Level11 : Behaviour
{
    /// <summary>Number of pins dropped on the board.</summary>
    public const int PinCount = 50;

    /// <summary>How many pictures (from index 0) can be the one to find.</summary>
    public const int TargetPictureCount = 4;

    /// <summary>Index of the stand-by picture shown by later pins that drew the picture to find.</summary>
    public const int StandByPicture = 7;

    /// <summary>Object name of the pin to find.</summary>
    public const string TargetName = "FindObj";

    /// <summary>Depth of the pin to find: farther than every other pin (pin i lies at z = i).</summary>
    public const float TargetDepth = 65f;

    /// <summary>Sorting order of every pin's renderer.</summary>
    public const int PinSortingOrder = 2;

    /// <summary>The pin that is copied fifty times (set by the scene).</summary>
    public SceneObject? PinPrefab;

    /// <summary>Parent of every pin (set by the scene).</summary>
    public SceneObject? ParentGameObject;

    /// <summary>Pin pictures: 0 to 3 can be the one to find, 7 is the stand-by picture (set by the scene).</summary>
    public List<Sprite> PinSprite = [];

    /// <summary>Index in <see cref="PinSprite"/> of the picture to find, in [0, 4); chosen when a board starts.</summary>
    public static int FindPinNum;

    /// <summary>Shows the picture to find (set by the scene).</summary>
    public UIImage? FindPinImage;

    /// <summary>True once the pin to find has been made on this board.</summary>
    public bool IsFinden;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var random = Game.Random;
        FindPinNum = random.Range(0, TargetPictureCount);
        if (FindPinImage is not null && FindPinNum < PinSprite.Count)
        {
            FindPinImage.Sprite = PinSprite[FindPinNum];
        }

        if (PinPrefab is null || PinSprite.Count <= StandByPicture)
        {
            return;
        }

        for (var i = 0; i < PinCount; i++)
        {
            var pin = Game.Spawn(PinPrefab, Vector3.Zero, ParentGameObject);
            pin.Rotation = GameMath.AboutZ(random.Range(0, 360));

            var s = random.Range(0, PinSprite.Count);
            if (i == PinCount - 1 && !IsFinden)
            {
                s = FindPinNum;
            }

            var renderer = pin.Get<SpriteRenderer>();
            Sprite picture;
            if (s != FindPinNum)
            {
                picture = PinSprite[s];
            }
            else if (IsFinden)
            {
                picture = PinSprite[StandByPicture];
            }
            else
            {
                IsFinden = true;
                picture = PinSprite[s];
                pin.Name = TargetName;
            }

            if (renderer is not null)
            {
                renderer.Sprite = picture;
                renderer.SortingOrder = PinSortingOrder;
            }

            // A resting pin lies in a pile among others, so its outline is only for picking; it starts
            // colliding when flung (see Pin), so flung pins glide over the piles and bump into each other.
            var outline = pin.Add(new PolygonCollider { Collides = false });
            outline.FromSprite(picture);

            var gx = random.Range(-260, 255);
            var gy = random.Range(-540, 310);
            var z = pin.Name == TargetName ? TargetDepth : i;
            pin.Position = new Vector3(gx / 120, gy / 128, z);
        }
    }
}
