using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
namespace HoopHop.Feedback;

/// <summary>
/// A fixed pool of small pieces flung out from a point, falling and fading: the burst of a
/// landing and the sparkle of a crystal. Emitting reuses the pool, so it allocates nothing.
/// </summary>
public sealed class Particles : Component
{
    private sealed class Piece
    {
        public required Transform Transform;
        public required Material Material;
        public Vector3 Velocity;
        public Vector3 Spin;
        public Color Color;
        public float Age, Life;
    }

    private readonly List<Piece> pieces = new();
    // Its own generator: effects must not shift the course the game's random numbers lay out.
    private readonly Random random = new(20261223);
    private int live;
    public float Gravity { get; set; } = 6f;

    /// <summary>Builds the pool under this object: <paramref name="count"/> pieces of this mesh.</summary>
    public void Build(int count, Mesh mesh, bool glow)
    {
        for (int i = 0; i < count; i++)
        {
            var obj = Scene.CreateObject("Piece", GameObject);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material("piece", Color.White);
            renderer.Unlit = glow;
            obj.SetActive(false);
            pieces.Add(new Piece { Transform = obj.Transform, Material = renderer.Material });
        }
    }

    /// <summary>Flings <paramref name="count"/> free pieces out from <paramref name="at"/>, mostly upward.</summary>
    public void Emit(Vector3 at, int count, float speed, float life, Color a, Color b)
    {
        for (int i = 0; i < pieces.Count && count > 0; i++)
        {
            var p = pieces[i];
            if (p.Transform.GameObject.ActiveSelf) continue;
            count--;
            float angle = (float)random.NextDouble() * MathF.Tau;
            float up = 0.5f + (float)random.NextDouble();
            float spread = 0.4f + (float)random.NextDouble() * 0.8f;
            p.Velocity = new Vector3(MathF.Cos(angle) * spread, up, MathF.Sin(angle) * spread) * speed;
            p.Spin = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 600f;
            p.Color = Color.Lerp(a, b, (float)random.NextDouble());
            p.Age = 0f;
            p.Life = life * (0.7f + 0.6f * (float)random.NextDouble());
            p.Transform.Position = at;
            p.Transform.LocalScale = Vector3.One;
            p.Material.MainColor = p.Color;
            p.Transform.GameObject.SetActive(true);
            live++;
        }
    }

    protected override void Update()
    {
        if (live == 0) return;
        float dt = Scene.Time.DeltaTime;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.Transform.GameObject.ActiveSelf) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Transform.GameObject.SetActive(false);
                live--;
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Transform.Position += p.Velocity * dt;
            p.Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(p.Spin.X * dt * Mathx.Deg2Rad, p.Spin.Y * dt * Mathx.Deg2Rad, p.Spin.Z * dt * Mathx.Deg2Rad);
            float k = p.Age / p.Life;
            p.Transform.LocalScale = Vector3.One * (1f - k * k);
            p.Material.MainColor = p.Color.WithAlpha(p.Color.A * (1f - k));
        }
    }

    /// <summary>Pieces in the air now.</summary>
    public int Live => live;
}
