/*
 * Simulates short-lived sparks on the CPU and draws them as textured quads. Play and the countdown
 * in Update both call Burst, which appends sparks to the shared list; Update then ages and moves
 * them and marks the geometry dirty, and OnPopulateMesh turns the list into quads. Positions are
 * in the rectangle's own coordinates, with y pointing up. The spark texture is made on first use
 * and disposed with the component.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;

/// <summary>
/// The win screen's fireworks: bursts of soft sparks at changing places of the upper part of the
/// rectangle, falling and fading, drawn as one piece of UI geometry.
/// </summary>
public sealed class Fireworks : Graphic
{
    private const int SparksPerBurst = 48;
    private const float Gravity = 420;

    private Texture2D? _spark;

    private readonly List<Spark> _sparks = new();
    private readonly Random _random = new(20261227);
    private float _nextBurst;
    private bool _playing;

    /// <summary>The colours the bursts take in turn.</summary>
    public Color[] Colors { get; set; } =
    [
        Color.FromHex("#FF8A3D"), Color.FromHex("#5B93FF"), Color.FromHex("#FFC94D"),
        Color.FromHex("#FF6FA5"), Color.FromHex("#37B26C"), Color.FromHex("#A879FF"),
    ];

    /// <summary>Seconds between bursts, at least.</summary>
    public float BurstInterval { get; set; } = 0.35f;

    /// <summary>Sparks alive now.</summary>
    public int SparkCount => _sparks.Count;

    public bool IsPlaying => _playing;

    public override ITexture MainTexture => _spark ??= MakeSpark();

    public Fireworks() => RaycastTarget = false;

    protected override void OnDestroy()
    {
        _spark?.Dispose();
        base.OnDestroy();
    }

    /// <summary>Starts the bursts, the first at once.</summary>
    public void Play()
    {
        _playing = true;
        // Zero makes the next Update burst again, which gives the second of the pair.
        _nextBurst = 0;
        // an opening pair, so the screen sparkles from the first moment
        Burst();
    }

    /// <summary>Ends the bursts and clears the sparks.</summary>
    public void Stop()
    {
        _playing = false;
        _sparks.Clear();
        SetDirty(UiDirty.Geometry);
    }

    protected override void Update()
    {
        // The cap keeps a long frame from throwing the sparks far in one step.
        var dt = Math.Min(Time.DeltaTime, 0.1f);
        // The countdown runs only while playing, because the left test short-circuits.
        if (_playing && (_nextBurst -= dt) <= 0)
        {
            Burst();
            // The random part makes the gap 0.35 to 0.7 s at the default interval.
            _nextBurst = BurstInterval + (float)_random.NextDouble() * 0.35f;
        }
        if (_sparks.Count == 0) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _sparks.Count - 1; i >= 0; i--)
        {
            var s = _sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                _sparks.RemoveAt(i);
                continue;
            }
            // Drag by elapsed time: 35% of the speed is left after one second, whatever the frame
            // rate.
            s.Velocity *= MathF.Pow(0.35f, dt);
            s.Velocity.Y -= Gravity * dt;
            s.Position += s.Velocity * dt;
            // Spark is a struct, so the changed copy must be written back.
            _sparks[i] = s;
        }
        // Also reached when the last spark has just died, so its quad is cleared.
        SetDirty(UiDirty.Geometry);
    }

    private void Burst()
    {
        var rect = RectTransform.Rect;
        // Without an area there is no place to burst; the caller's timer goes on regardless.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var centre = new Vector2(
            rect.XMin + rect.Width * (0.15f + 0.7f * (float)_random.NextDouble()),
            rect.YMin + rect.Height * (0.5f + 0.38f * (float)_random.NextDouble()));
        // A random pick, so neighbouring bursts can share a colour.
        var colour = Colors.Length == 0 ? Color.White : Colors[_random.Next(Colors.Length)];
        var speed = 420 + 220 * (float)_random.NextDouble();
        for (var i = 0; i < SparksPerBurst; i++)
        {
            // Each spark gets its own 7.5° sector and strays up to half of it, so the ring is even
            // but not regular.
            var angle = MathF.Tau * (i + (float)_random.NextDouble() * 0.5f) / SparksPerBurst;
            var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed * (0.75f + 0.25f * (float)_random.NextDouble());
            _sparks.Add(new Spark
            {
                Position = centre,
                Velocity = v,
                Life = 1.1f + 0.5f * (float)_random.NextDouble(),
                Size = 34 + 20 * (float)_random.NextDouble(),
                Colour = i % 5 == 0 ? Color.White : colour,
            });
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
    {
        var uv = new Rect(0, 0, 1, 1);
        foreach (var s in _sparks)
        {
            var k = s.Age / s.Life;
            // Opaque for the first 60% of life, then linear to zero: at k = 0.8 alpha is 0.5.
            var alpha = k < 0.6f ? 1 : 1 - (k - 0.6f) / 0.4f;
            var size = s.Size * (1 - 0.5f * k);
            var c = s.Colour;
            vh.AddQuad(new Rect(s.Position.X - size / 2, s.Position.Y - size / 2, size, size), uv, new Color(c.R, c.G, c.B, c.A * alpha * Color.A));
        }
    }

    /// <summary>A white dot with a soft edge and a bright core.</summary>
    private static Texture2D MakeSpark()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "spark", Filter = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                // Clamped because the corners lie further than one radius from the centre.
                var a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1, a * a * 1.6f + (d < 0.35f ? 0.4f : 0))));
            }
        t.Apply();
        return t;
    }

    private struct Spark
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Colour;
    }
}
