/*
 * Saves a sprite's traced outline as a small binary entry in the raster cache and reads it back. A
 * caller tries TryLoad first and, on null, traces the sprite and hands the result to Store; both
 * derive the same key from the sprite, so neither needs to be told the entry's name. Store writes
 * a fixed header and then the body, and Read checks that header before it parses anything, so the
 * two must change together, field for field. The set of keys loaded or written is shared by both
 * methods and spares a second write.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using CalmToybox.Platform.Storage;
using System.Text;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using SVec = System.Numerics.Vector2;

namespace CalmToybox.Platform.Physics;

/// <summary>
/// Traced outlines kept on disk beside the rasters they came from, so a level full of outlined pictures
/// opens without tracing them again. An entry is named by a hash of the picture's pixels, its pixels per
/// unit and the tracing's version, and carries that key and a checksum of its contents; an entry that
/// does not match them, or whose shapes are out of bounds, is traced again with one log line.
/// </summary>
internal sealed class OutlineStore
{
    private const uint Magic = 0x314f5443; // "CTO1"
    private const int Version = 1;
    private const int KeyBytes = 16;
    /// <summary>
    /// Magic at 0, key at 4, body checksum at 20, body length at 28, so the body starts at 4 + 16 +
    /// 8 + 4 = 32.
    /// </summary>
    private const int HeaderBytes = 4 + KeyBytes + 8 + 4;
    private const int MaxPathVertices = 4096;
    private static readonly ConditionalWeakTable<RasterCache, OutlineStore> s_stores = [];
    private readonly RasterCache _cache;
    private readonly GameLog _log;
    /// <summary>
    /// Keys loaded or stored through this instance. A missing or damaged entry adds none, so the
    /// outline traced in its place can still be written.
    /// </summary>
    private readonly HashSet<string> _onDisk = new(StringComparer.Ordinal);

    private OutlineStore(RasterCache cache)
    {
        _cache = cache;
        _log = cache.Log;
    }

    /// <summary>The store beside <paramref name="cache"/> (one per cache).</summary>
    public static OutlineStore For(RasterCache cache) => s_stores.GetValue(cache, c => new OutlineStore(c));

    /// <summary>
    /// Null means the caller has to trace: either there is no entry, which is not logged, or Read
    /// refused it, which is.
    /// </summary>
    public SpriteOutline? TryLoad(Sprite sprite)
    {
        var key = KeyOf(sprite);
        if (_cache.Read(key + ".outline") is not { } data)
        {
            return null;
        }

        var outline = Read(data, key);
        if (outline is null)
        {
            _log.Line("art cache: damaged outline for " + sprite.Name + " traced again");
            return null;
        }

        _onDisk.Add(key);
        return outline;
    }

    public void Store(Sprite sprite, SpriteOutline outline)
    {
        var key = KeyOf(sprite);
        // The key is claimed before the write, so a later call for a sprite with the same key
        // returns here.
        if (!_onDisk.Add(key))
        {
            return;
        }

        using var payload = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken below; leaveOpen leaves the
        // stream to its own using.
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(outline.TracedArea);
            w.Write(outline.PartsArea);
            // BinaryWriter cannot write a null string, so this flag is what tells Read to give
            // back a null reason.
            w.Write(outline.FallbackReason is not null);
            w.Write(outline.FallbackReason ?? "");
            WriteShapes(w, outline.Paths);
            WriteShapes(w, outline.ConvexParts);
        }

        var body = payload.ToArray();
        var data = new byte[HeaderBytes + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
        Convert.FromHexString(key).CopyTo(data, 4);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(4 + KeyBytes), RasterCache.Checksum(body));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4 + KeyBytes + 8), body.Length);
        body.CopyTo(data, HeaderBytes);
        _cache.Write(key + ".outline", data);
    }

    private static string KeyOf(Sprite sprite)
    {
        var image = sprite.Image;
        // The size is part of the text because equal bytes can form a 2x8 or a 4x4 picture. The
        // invariant culture keeps the name the same under any regional setting, and raising
        // Version renames every entry, so older ones are no longer found.
        var text = string.Create(
            CultureInfo.InvariantCulture,
            $"outline v{Version} {image.Width}x{image.Height} {sprite.PixelsPerUnit:R} {RasterCache.Checksum(image.Rgba):x16}");
        return Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, KeyBytes));
    }

    private static SpriteOutline? Read(byte[] data, string key)
    {
        // The order matters: the length test comes first so that the fixed offsets after it lie
        // inside the data.
        if (data.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic
            || !data.AsSpan(4, KeyBytes).SequenceEqual(Convert.FromHexString(key))
            || BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4 + KeyBytes + 8)) != data.Length - HeaderBytes
            || BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(4 + KeyBytes)) != RasterCache.Checksum(data.AsSpan(HeaderBytes)))
        {
            return null;
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(data, HeaderBytes, data.Length - HeaderBytes), Encoding.UTF8);
            var tracedArea = r.ReadSingle();
            var partsArea = r.ReadSingle();
            var fellBack = r.ReadBoolean();
            var reason = r.ReadString();
            var paths = ReadShapes(r, SpriteOutline.MaxOutlines, MaxPathVertices);
            var parts = ReadShapes(r, SpriteOutline.MaxParts, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            // Paths may be empty, but at least one convex part is required.
            if (paths is null || parts is null || parts.Count == 0 || !float.IsFinite(tracedArea) || !float.IsFinite(partsArea))
            {
                return null;
            }

            return new SpriteOutline(paths, parts, tracedArea, partsArea, fellBack ? reason : null);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    private static void WriteShapes(BinaryWriter w, IReadOnlyList<SVec[]> shapes)
    {
        w.Write(shapes.Count);
        foreach (var shape in shapes)
        {
            w.Write(shape.Length);
            foreach (var p in shape)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }
        }
    }

    /// <summary>
    /// Reads what WriteShapes wrote: a count, then for each shape its vertex count and x, y pairs,
    /// so a square takes 4 + 4 × 8 = 36 bytes. Both counts are checked before they size an
    /// allocation.
    /// </summary>
    private static List<SVec[]>? ReadShapes(BinaryReader r, int maxShapes, int maxVertices)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > maxShapes)
        {
            return null;
        }

        var shapes = new List<SVec[]>(count);
        for (var i = 0; i < count; i++)
        {
            var n = r.ReadInt32();
            if (n < 3 || n > maxVertices)
            {
                return null;
            }

            var shape = new SVec[n];
            for (var k = 0; k < n; k++)
            {
                shape[k] = new SVec(r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(shape[k].X) || !float.IsFinite(shape[k].Y))
                {
                    return null;
                }
            }

            shapes.Add(shape);
        }

        return shapes;
    }
}
