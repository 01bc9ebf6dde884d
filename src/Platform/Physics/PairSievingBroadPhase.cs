using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// The physics library's broad phase (the same tree, so the same proxy ids and the same query order for point,
/// box and ray queries), except that pairs which the contact manager would turn away at once are never gathered:
/// parts of one body, two bodies of which neither is dynamic, a trigger, or categories that exclude each other.
/// The library looks for new pairs each time a body is added or moved by hand; with outlines of many parts piled
/// on one another (a dealt pile of non-colliding pieces) it gathered and sorted thousands of such pairs per body.
/// The pairs that remain reach the contact manager in the library's order (by larger proxy id, then smaller, each
/// once), so the contacts made, and so the simulation, are the same.
/// </summary>
internal sealed class PairSievingBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _gather;
    private int[] _moves = new int[16];
    private int _moveCount;
    private ulong[] _pairs = new ulong[16];
    private int _pairCount;
    private int _queryId;
    private Fixture? _queryFixture;

    public PairSievingBroadPhase()
    {
        _gather = Gather;
    }

    /// <inheritdoc/>
    public int ProxyCount { get; private set; }

    /// <summary>
    /// True when the contact manager could make a contact of the two fixtures now: the same tests, on the same
    /// state, as it makes before any contact (its own and the world's filter), minus those of joints.
    /// </summary>
    internal static bool MayTouch(Fixture a, Fixture b)
    {
        var bodyA = a.Body;
        var bodyB = b.Body;
        if (bodyA == bodyB || (bodyA.BodyType != BodyType.Dynamic && bodyB.BodyType != BodyType.Dynamic))
        {
            return false;
        }

        if (!PhysicsWorld.SolidPair(a, b))
        {
            return false;
        }

        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup)
        {
            return a.CollisionGroup > 0;
        }

        return (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;
    }

    // A fixture that no other could touch, whatever it is: a trigger, or one in no category or colliding with none.
    private static bool TouchesNothing(Fixture f) =>
        f.IsSensor || (f.CollisionGroup == 0 && (f.CollidesWith == Category.None || f.CollisionCategories == Category.None));

    /// <inheritdoc/>
    public int AddProxy(ref AABB aabb)
    {
        var id = _tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    /// <inheritdoc/>
    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
        {
            if (_moves[i] == proxyId)
            {
                _moves[i] = NullProxy;
            }
        }

        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    /// <inheritdoc/>
    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement))
        {
            BufferMove(proxyId);
        }
    }

    /// <inheritdoc/>
    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    /// <inheritdoc/>
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    /// <inheritdoc/>
    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    /// <inheritdoc/>
    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    /// <inheritdoc/>
    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    /// <inheritdoc/>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    /// <inheritdoc/>
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    /// <inheritdoc/>
    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);

    /// <inheritdoc/>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var j = 0; j < _moveCount; j++)
        {
            _queryId = _moves[j];
            if (_queryId == NullProxy)
            {
                continue;
            }

            _queryFixture = _tree.GetUserData(_queryId).Fixture;
            if (TouchesNothing(_queryFixture))
            {
                continue;
            }

            // The fat box, as the library queries, so a pair that may touch later is not missed.
            var fat = _tree.GetFatAABB(_queryId);
            _tree.Query(_gather, ref fat);
        }

        _moveCount = 0;
        _queryFixture = null;

        // Larger id in the high half: sorted keys are the library's order (by larger id, then smaller).
        var pairs = _pairs.AsSpan(0, _pairCount);
        pairs.Sort();
        for (var i = 0; i < pairs.Length; i++)
        {
            var key = pairs[i];
            if (i > 0 && key == pairs[i - 1])
            {
                continue;
            }

            callback((int)(uint)key, (int)(key >> 32));
        }
    }

    private bool Gather(int proxyId)
    {
        if (proxyId == _queryId || !MayTouch(_queryFixture!, _tree.GetUserData(proxyId).Fixture))
        {
            return true;
        }

        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        var low = Math.Min(proxyId, _queryId);
        var high = Math.Max(proxyId, _queryId);
        _pairs[_pairCount++] = ((ulong)(uint)high << 32) | (uint)low;
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moves.Length)
        {
            Array.Resize(ref _moves, _moves.Length * 2);
        }

        _moves[_moveCount++] = proxyId;
    }
}
