using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;

/// <summary>
/// Fits a rectangle of the board (the open zone, or the whole board in the overview) into the
/// part of the window its controls leave free: the largest control-free rectangle for the
/// board rectangle's shape, the zoom level at which the board rectangle's picture fits in it,
/// and where the camera rig must stand so that picture sits in its middle. Plain maths over a
/// perspective camera of a fixed orientation whose offset from the rig scales with the level.
/// </summary>
public static class BoardViewFit
{
    /// <summary>Pixels kept clear between the fitted board and the free area's edges.</summary>
    public const float Inset = 6;

    /// <summary>The camera a fit looks through: everything but where the rig stands and the level.</summary>
    public readonly record struct View(Quaternion Rotation, float FieldOfView, float PixelWidth, float PixelHeight, Func<float, Vector3> OffsetAt)
    {
        public Vector2 Project(Vector3 rig, float level, Vector3 world)
        {
            var eye = rig + OffsetAt(level);
            var vp = WorldMath.View(eye, Rotation) * WorldMath.Perspective(FieldOfView, PixelWidth / PixelHeight, 0.1f, 1000f);
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
            return new Vector2((clip.X / w + 1) / 2 * PixelWidth, (1 - clip.Y / w) / 2 * PixelHeight);
        }

        /// <summary>The window box of a board rectangle (x and z) drawn at a height.</summary>
        public Rect Bounds(Vector3 rig, float level, Rect board, float height)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var (x, z) in new[] { (board.XMin, board.YMin), (board.XMax, board.YMin), (board.XMin, board.YMax), (board.XMax, board.YMax) })
            {
                var p = Project(rig, level, new Vector3(x, height, z));
                (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>
    /// The largest rectangle of the window that no control overlaps, for content of the given
    /// width-to-height shape: each control is left above, below, beside on the left or on the
    /// right, and the cut that lets the content show largest wins.
    /// </summary>
    public static Rect FreeArea(Rect window, IReadOnlyList<Rect> controls, float aspect)
    {
        Rect best = default;
        float bestScale = -1;
        void Search(Rect r, int from)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            for (int i = from; i < controls.Count; i++)
            {
                var c = controls[i];
                if (c.Width <= 0 || c.Height <= 0 || !r.Overlaps(c)) continue;
                Search(new Rect(r.X, c.YMax, r.Width, r.YMax - c.YMax), i + 1);                  // below it
                Search(new Rect(r.X, r.Y, r.Width, c.Y - r.Y), i + 1);                            // above it
                Search(new Rect(c.XMax, r.Y, r.XMax - c.XMax, r.Height), i + 1);                  // right of it
                Search(new Rect(r.X, r.Y, c.X - r.X, r.Height), i + 1);                           // left of it
                return;
            }
            float scale = MathF.Min(r.Width, r.Height * aspect);
            if (scale > bestScale) (best, bestScale) = (r, scale);
        }
        Search(window, 0);
        return bestScale < 0 ? window : best;
    }

    /// <summary>
    /// The level and the rig's place that show the board rectangle inside the free area, centred
    /// in it: the level is the one asked for, or farther when the rectangle would not fit there
    /// (or, with <paramref name="fill"/>, exactly as near as it fits).
    /// </summary>
    public static (float Level, Vector3 Rig) Fit(View view, Rect board, float height, Rect free, float level, bool fill)
    {
        var area = new Rect(free.X + Inset, free.Y + Inset, MathF.Max(1, free.Width - 2 * Inset), MathF.Max(1, free.Height - 2 * Inset));
        var rig = new Vector3(board.Center.X, 0, board.Center.Y);
        float asked = level;
        for (int round = 0; round < 6; round++)
        {
            var box = view.Bounds(rig, level, board, height);
            float k = MathF.Max(box.Width / area.Width, box.Height / area.Height);
            if (float.IsFinite(k) && k > 0) level = fill ? level * k : MathF.Max(asked, level * k);
            box = view.Bounds(rig, level, board, height);
            // how the picture moves on screen for a small step of the rig, to steer its centre onto the area's
            const float step = 0.01f;
            var at = box.Center;
            var dx = (view.Bounds(rig + new Vector3(step, 0, 0), level, board, height).Center - at) / step;
            var dz = (view.Bounds(rig + new Vector3(0, 0, step), level, board, height).Center - at) / step;
            float det = dx.X * dz.Y - dz.X * dx.Y;
            if (MathF.Abs(det) < 1e-9f) break;
            var need = area.Center - at;
            float a = (need.X * dz.Y - dz.X * need.Y) / det, b = (dx.X * need.Y - need.X * dx.Y) / det;
            rig += new Vector3(a, 0, b);
            if (need.LengthSquared() < 0.01f && (fill ? MathF.Abs(k - 1) < 1e-3f : k <= 1 + 1e-3f)) break;
        }
        return (level, rig);
    }
}
