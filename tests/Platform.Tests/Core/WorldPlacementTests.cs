/*
 * Compares the world matrix, position and rotation an object reports with the same values worked
 * out afresh from local ones. Build makes a chain of four objects plus a separate root to move
 * things under. The theory reads the placements once, makes one change somewhere in the chain, and
 * reads again, so a value kept too long differs from the one Composed and ComposedRotation give by
 * walking up the parents. The second test makes no change and checks that repeated reads stay
 * equal to the fresh result.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Core;

/// <summary>An object's world placement follows every change up its chain of parents, however often it was read before.</summary>
public sealed class WorldPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Changes => ["grandparent moves", "grandparent turns", "grandparent grows", "parent moves", "parent turns",
        "parent set by world position", "parent set by world rotation", "moved under another parent", "made a root", "child under it moves",
        "child under it turns", "child under it grows", "child under it set by world position", "child under it moved under another parent"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_grandchild_reads_its_new_world_placement_after_a_change(string change)
    {
        var (grandparent, parent, child, other) = Build();

        // Read first, so anything kept from this read would show if it were not let go.
        _ = child.WorldMatrix;
        _ = child.Position;
        _ = child.Rotation;
        var grandchild = child.GetChild(0);
        _ = grandchild.WorldMatrix;
        // Kept to prove that the change really moved the child; without that, a stale answer could
        // equal the right one and pass.
        var beforePosition = child.Position;

        switch (change)
        {
            case "grandparent moves": grandparent.LocalPosition = new Vector3(-2f, 1f, 0f); break;
            case "grandparent turns": grandparent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f); break;
            case "grandparent grows": grandparent.LocalScale = new Vector3(2f, 3f, 1f); break;
            case "parent moves": parent.LocalPosition = new Vector3(0.5f, -4f, 0f); break;
            case "parent turns": parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.7f); break;
            case "parent set by world position": parent.Position = new Vector3(6f, 6f, 0f); break;
            case "parent set by world rotation": parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f); break;
            // With the world placement kept, the child would stay where it was and the check for a
            // new position would fail, so the reparenting cases pass false.
            case "moved under another parent": parent.SetParent(other, keepWorldPlacement: false); break;
            case "made a root": parent.SetParent(null, keepWorldPlacement: false); break;
            // Turning an object about its own origin leaves its position alone, so the child is
            // also moved to meet the check for a new position. The growing case does the same.
            case "child under it turns": child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.4f); child.LocalPosition = new Vector3(0f, 1.5f, 0f); break;
            case "child under it grows": child.LocalScale = new Vector3(2f, 0.5f, 1f); child.LocalPosition = new Vector3(0f, 1.5f, 0f); break;
            case "child under it set by world position": child.Position = new Vector3(4f, -1f, 0f); break;
            case "child under it moved under another parent": child.SetParent(other, keepWorldPlacement: false); break;
            // Serves "child under it moves", and also any name not listed above, so a misspelt
            // entry would run this change instead of failing.
            default: child.LocalPosition = new Vector3(0f, 2f, 0f); break;
        }

        // The grandchild keeps nothing of its own: it is built on what its parent keeps.
        Assert.Equal(Composed(grandchild), grandchild.WorldMatrix);

        Assert.NotEqual(beforePosition, child.Position);
        Assert.Equal(Composed(child), child.WorldMatrix);
        // Equality is exact here and above, with no tolerance, so the helpers have to combine
        // transforms in the same order as the engine; another grouping could differ in the last
        // bits.
        Assert.Equal(Vector3.Transform(child.LocalPosition, Composed(child.Parent!)), child.Position);
        Assert.Equal(ComposedRotation(child), child.Rotation);
    }

    [Fact]
    public void Reading_a_parent_many_times_gives_what_building_it_afresh_gives()
    {
        var (_, parent, child, _) = Build();
        // The first round may have to build the values, while later ones can answer from what was
        // kept; both must agree with the fresh result.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Composed(parent), parent.WorldMatrix);
            Assert.Equal(Composed(child), child.WorldMatrix);
        }
    }

    /// <summary>
    /// Turns, a scale and offsets are mixed along the chain, so a level left out or combined in the
    /// wrong order changes the result. The other root has its own offset and turn, so moving under
    /// it gives a different placement.
    /// </summary>
    private (SceneObject Grandparent, SceneObject Parent, SceneObject Child, SceneObject Other) Build()
    {
        var e = _host.Engine;
        var grandparent = e.Create("grandparent");
        grandparent.LocalPosition = new Vector3(1f, 2f, 0f);
        grandparent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var parent = e.Create("parent", grandparent);
        parent.LocalPosition = new Vector3(1f, 0f, 0f);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var child = e.Create("child", parent);
        child.LocalPosition = new Vector3(0f, 1f, 0f);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        _ = e.Create("grandchild", child);
        var other = e.Create("other");
        other.LocalPosition = new Vector3(-3f, -3f, 0f);
        other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f);
        return (grandparent, parent, child, other);
    }

    // The world transform built from the local ones alone, nothing kept.
    private static Matrix4x4 Composed(SceneObject o) =>
        o.Parent is null ? o.LocalMatrix : o.LocalMatrix * Composed(o.Parent);

    /// <summary>
    /// The parent stands on the left here but on the right in the matrix product: a quaternion
    /// product applies its right operand first, while these row-vector matrices apply the left one
    /// first. Each level is normalised below the root, whose own rotation is returned untouched.
    /// </summary>
    private static Quaternion ComposedRotation(SceneObject o) =>
        o.Parent is null ? o.LocalRotation : Quaternion.Normalize(ComposedRotation(o.Parent) * o.LocalRotation);
}
