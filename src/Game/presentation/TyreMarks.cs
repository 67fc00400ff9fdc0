using System.Numerics;
using System.Runtime.CompilerServices;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Vehicle;
using Color = Crestline.Engine.UI.Color;

namespace Crestline.Game.Presentation;

/// <summary>
/// What a sliding tyre leaves: black marks on hard ground (the scene's ring of ground marks, so a
/// long drift session costs no more than a short one) and smoke, or dust on loose ground, from one
/// particle emitter per wheel that the vehicle package's ground emitter drives.
/// </summary>
public class TyreMarks : Component
{
    /// <summary>Slip (m/s) where a tyre starts to mark, and where its mark is at its darkest.</summary>
    public float markFrom = 3f;
    public float markFull = 9f;

    /// <summary>Metres of travel per piece of mark.</summary>
    public float step = 0.35f;

    /// <summary>Width of a tyre's mark, metres.</summary>
    public float width = 0.24f;

    /// <summary>Smoke puffs each wheel keeps at most.</summary>
    public int smokeBudget = 120;

    public static readonly Color MarkColor = new(16, 16, 18, 210);

    public VehicleController? vehicle;

    private Trail[] trails = Array.Empty<Trail>();

    /// <summary>The marks of the scene the car is in.</summary>
    public GroundMarks Marks => RenderWorld.Of(Host).Marks;

    /// <summary>Adds the marks and the smoke to the parts every car gets; safe to call more than once.</summary>
    public static void Install(GameHost host) => Multiplayer.CarPrefabs.AddPart(host, CarPart);

    public static readonly Action<GameObject, string> CarPart = (car, _) => Attach(car);

    public static TyreMarks Attach(GameObject car)
    {
        var marks = car.GetComponent<TyreMarks>() ?? car.AddComponent<TyreMarks>();
        var v = car.GetComponent<VehicleController>();
        var ground = car.GetComponentInChildren<GroundParticleEmitter>(true);
        if (v is null || ground is null || ground.emitters.Count > 0)
        {
            return marks;
        }

        for (var i = 0; i < v.wheels.Count; i++)
        {
            var e = ground.GameObject.CreateChild("Smoke" + i).AddComponent<ParticleEmitter>();
            e.Emitting = false;
            e.Seed = 17 + i;
            // Puffs rise faster than they grow, so the road does not cut their lower half off.
            e.Lifetime = 2.2f;
            e.StartSize = 0.4f;
            e.EndSize = 3.2f;
            e.StartVelocity = new Vector3(0, 1.3f, 0);
            e.Spread = 0.6f;
            e.Gravity = new Vector3(0, 0.15f, 0);
            e.Drag = 0.4f;
            e.MaxParticles = marks.smokeBudget;
            ground.emitters.Add(e);
        }

        return marks;
    }

    protected override void Awake() => vehicle ??= GetComponent<VehicleController>();

    protected override void Update()
    {
        var v = vehicle;
        if (v is null)
        {
            return;
        }

        var marks = Marks;
        MarkLayer.Keep(GameObject.Scene, marks);
        marks.Now = (float)Time.Time;
        if (trails.Length != v.wheels.Count)
        {
            trails = new Trail[v.wheels.Count];
        }

        for (var i = 0; i < v.wheels.Count; i++)
        {
            Lay(v.wheels[i], ref trails[i], marks);
        }
    }

    private void Lay(WheelCollider w, ref Trail t, GroundMarks marks)
    {
        var slip = w.tireSlip.Length();
        var k = Math.Clamp((slip - markFrom) / MathF.Max(0.1f, markFull - markFrom), 0f, 1f);
        if (!w.grounded || k <= 0f || IsLoose(w.groundMaterial))
        {
            t.On = false;
            return;
        }

        var p = w.contactPoint + (w.contactNormal * 0.03f);
        if (!t.On)
        {
            t = new Trail { On = true, At = p };
            return;
        }

        var d = p - t.At;
        var length = d.Length();
        if (length < step)
        {
            return;
        }

        if (length > step * 12f)
        {
            // A jump (a reset, a teleport): start afresh rather than paint across the gap.
            t = new Trail { On = true, At = p };
            return;
        }

        var side = Vector3.Cross(w.contactNormal, d / length);
        if (side.LengthSquared() < 1e-6f)
        {
            return;
        }

        side = Vector3.Normalize(side) * (width / 2);
        var left = p - side;
        var right = p + side;
        if (!t.HasEdge)
        {
            t.Left = t.At - side;
            t.Right = t.At + side;
        }

        marks.Add(new GroundMark
        {
            StartLeft = t.Left,
            StartRight = t.Right,
            EndLeft = left,
            EndRight = right,
            Color = MarkColor.WithAlpha((byte)(MarkColor.A * (0.25f + (0.75f * k)))),
            Born = marks.Now,
        });
        t.At = p;
        t.Left = left;
        t.Right = right;
        t.HasEdge = true;
    }

    private static bool IsLoose(string? material) => material is not null && (material.Equals("grass", StringComparison.OrdinalIgnoreCase)
        || material.Equals("gravel", StringComparison.OrdinalIgnoreCase) || material.Equals("dirt", StringComparison.OrdinalIgnoreCase)
        || material.Equals("sand", StringComparison.OrdinalIgnoreCase) || material.Equals("snow", StringComparison.OrdinalIgnoreCase));

    private struct Trail
    {
        public bool On;
        public bool HasEdge;
        public Vector3 At;
        public Vector3 Left;
        public Vector3 Right;
    }

    /// <summary>One per scene with cars in it: the marks go with the scene.</summary>
    private sealed class MarkLayer : Component
    {
        private static readonly ConditionalWeakTable<Scene, MarkLayer> ByScene = new();
        private GroundMarks? marks;

        public static void Keep(Scene scene, GroundMarks marks)
        {
            if (ByScene.TryGetValue(scene, out var layer) && !layer.IsDestroyed)
            {
                return;
            }

            // The first car in a new scene: what the last scene left goes.
            marks.Clear();
            layer = scene.CreateObject("TyreMarks").AddComponent<MarkLayer>();
            layer.marks = marks;
            ByScene.AddOrUpdate(scene, layer);
        }

        protected override void OnDestroy() => marks?.Clear();
    }
}
