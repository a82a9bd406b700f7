/*
 * Draws shapes into a buffer of floating-point RGBA pixels and writes it out as a PNG. Each shape
 * method describes itself to Fill as an inside test, a colour function and a bounding box; Fill
 * measures how much of each pixel is covered and Blend lays the colour over what is there. Later
 * shapes therefore cover earlier ones, and drawing order matters. Save reads the buffer without
 * changing it, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Lunaveils.AnnouncementArt;

/// <summary>An RGBA picture drawn with anti-aliased shapes (coverage sampled 4 x 4 per pixel) and saved as PNG.</summary>
internal sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Row by row from the top, at y * Width + x. Colour is not multiplied by alpha, and a new
    /// canvas is fully transparent because the array starts at zero.
    /// </summary>
    private readonly Vector4[] _pixels = new Vector4[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>
    /// Expects six digits, red first: "#FF8000" gives 1, about 0.5 and 0. Digits above the lowest
    /// six are masked off, so alpha comes only from the parameter, and a three-digit short form
    /// would be read as a different colour.
    /// </summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Fills every pixel where <paramref name="inside"/> holds, coloured by <paramref name="colour"/> at that point.</summary>
    public void Fill(Func<Vector2, bool> inside, Func<Vector2, Vector4> colour, (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        // The right and bottom bounds are exclusive. Clipping them to the canvas lets a shape hang
        // over an edge without indexing outside the buffer.
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
            if (hits == 0) continue;
            // The colour is taken once, at the pixel's centre, which can lie just outside the
            // shape on an edge pixel. Gradients stay in range there because Mix clamps.
            var c = colour(new Vector2(x + 0.5f, y + 0.5f));
            // Coverage scales alpha: 8 of 16 samples inside with an alpha of 0.5 gives 0.25.
            Blend(x, y, c with { W = c.W * hits / 16f });
        }
    }

    private void Blend(int x, int y, Vector4 c)
    {
        ref var d = ref _pixels[y * Width + x];
        var a = c.W + d.W * (1 - c.W);
        // Nothing visible on either side; returning here also avoids the division by zero below.
        if (a <= 0) return;
        // Each colour is weighted by its share of the final alpha and divided by it, since pixels
        // hold unmultiplied colour. White at 0.5 over black at 0.5 gives alpha 0.75 and a grey of
        // 0.5 / 0.75, about 0.67.
        var rgb = (new Vector3(c.X, c.Y, c.Z) * c.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - c.W)) / a;
        d = new Vector4(rgb, a);
    }

    public void Circle(Vector2 centre, float radius, Vector4 colour)
        => Fill(p => Vector2.DistanceSquared(p, centre) <= radius * radius, _ => colour, Box(centre, radius));

    public void CircleGradient(Vector2 centre, float radius, Vector4 top, Vector4 bottom)
        => Fill(p => Vector2.DistanceSquared(p, centre) <= radius * radius, p => Mix(top, bottom, (p.Y - centre.Y + radius) / (2 * radius)), Box(centre, radius));

    /// <summary>
    /// Alpha falls with the square of the distance left to the rim: halfway out a quarter of it
    /// remains, and at the rim none.
    /// </summary>
    public void Glow(Vector2 centre, float radius, Vector4 colour)
        => Fill(p => Vector2.DistanceSquared(p, centre) <= radius * radius,
            p => colour with { W = colour.W * MathF.Pow(1 - Vector2.Distance(p, centre) / radius, 2) }, Box(centre, radius));

    public void Ellipse(Vector2 centre, Vector2 radii, Vector4 colour)
        => Fill(p => Sq((p.X - centre.X) / radii.X) + Sq((p.Y - centre.Y) / radii.Y) <= 1, _ => colour,
            ((int)(centre.X - radii.X) - 1, (int)(centre.Y - radii.Y) - 1, (int)(centre.X + radii.X) + 2, (int)(centre.Y + radii.Y) + 2));

    public void RoundedRect(float x, float y, float w, float h, float r, Vector4 top, Vector4 bottom)
        => Fill(p => InRounded(p, x, y, w, h, r), p => Mix(top, bottom, (p.Y - y) / h), ((int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2));

    /// <summary>
    /// Needs at least one point, as Min throws on an empty array. The last point joins the first by
    /// itself.
    /// </summary>
    public void Polygon(Vector2[] points, Vector4 colour)
    {
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        Fill(p => InPolygon(p, points), _ => colour, ((int)minX - 1, (int)minY - 1, (int)maxX + 2, (int)maxY + 2));
    }

    /// <summary>
    /// Everything within half the thickness of the segment is filled, so the ends are round and
    /// reach that far past a and b.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Vector4 colour)
    {
        var half = thickness / 2;
        Fill(p => DistanceToSegment(p, a, b) <= half, _ => colour,
            ((int)(Math.Min(a.X, b.X) - half) - 1, (int)(Math.Min(a.Y, b.Y) - half) - 1, (int)(Math.Max(a.X, b.X) + half) + 2, (int)(Math.Max(a.Y, b.Y) + half) + 2));
    }

    public void Star(Vector2 centre, float outer, float inner, Vector4 colour, float turn = 0f, int points = 5)
    {
        var p = new Vector2[points * 2];
        for (var i = 0; i < p.Length; i++)
        {
            // Y grows downward, so -PI / 2 puts the first tip at the top; turn is in radians. Tips
            // and notches alternate, so 5 points make 10 corners 36 degrees apart.
            var angle = -MathF.PI / 2 + turn + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            p[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        Polygon(p, colour);
    }

    public void Sparkle(Vector2 centre, float size, Vector4 colour) => Star(centre, size, size * 0.22f, colour, 0f, 4);

    public void Save(string path)
    {
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, since closing writes the end of the
        // compressed data; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // In a PNG each row begins with a filter byte; 0 means the row's bytes are stored
                // unfiltered.
                z.WriteByte(0);
                for (var x = 0; x < Width; x++)
                {
                    var c = _pixels[y * Width + x];
                    z.WriteByte(Byte(c.X)); z.WriteByte(Byte(c.Y)); z.WriteByte(Byte(c.Z)); z.WriteByte(Byte(c.W));
                }
            }
        }
        // The full path gives even a bare file name a folder, so the directory call has something
        // to work on.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Eight bits per channel and, next, colour type 6, which is RGB with alpha. This must
        // agree with the four bytes written per pixel above; the last three header bytes stay 0
        // for the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Sq(float v) => v * v;

    /// <summary>
    /// The cast cuts toward zero, so one pixel is added before and two after, the end being
    /// exclusive. Too large a box only costs time, while too small a one would clip the shape.
    /// </summary>
    private static (int, int, int, int) Box(Vector2 c, float r) => ((int)(c.X - r) - 1, (int)(c.Y - r) - 1, (int)(c.X + r) + 2, (int)(c.Y + r) + 2);

    private static bool InRounded(Vector2 p, float x, float y, float w, float h, float r)
    {
        if (p.X < x || p.X > x + w || p.Y < y || p.Y > y + h) return false;
        // Finds the nearest point of the rectangle shrunk by r on each side; a point within r of
        // it is inside, which rounds only the corners. The radius must not exceed half the width
        // or height, or Clamp throws because its limits cross.
        var cx = Math.Clamp(p.X, x + r, x + w - r);
        var cy = Math.Clamp(p.Y, y + r, y + h - r);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    }

    /// <summary>
    /// Counts the edges crossed by a ray to the right; an odd count is inside, so an outline that
    /// crosses itself can leave holes. The first comparison skips horizontal edges, which also
    /// keeps the division from hitting zero.
    /// </summary>
    private static bool InPolygon(Vector2 p, Vector2[] v)
    {
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Position of the nearest point along the segment, held between its ends. The small lower
        // limit covers a equal to b, where t becomes 0 and the line turns into a dot.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table, with all bits set at the
    /// start and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Writes the length, the type, the data and the checksum, with numbers in big-endian order.
    /// The length counts the data alone, but the checksum covers the type as well, which is why the
    /// two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }
}
