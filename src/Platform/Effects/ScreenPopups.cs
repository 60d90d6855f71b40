using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Interface pieces that spring up where something happened in the world: a score that rises
/// and fades, or icons that fly from there to a counter. Sits on a UI object that fills its
/// canvas; <see cref="Template"/> (a UI object) is cloned <see cref="Capacity"/> times under it
/// when the component starts, and a show takes free copies (none free: the show is skipped),
/// so shows allocate nothing. Runs on game time, so a pause holds them.
/// </summary>
public sealed class ScreenPopups : Component, IFrameUpdate
{
    /// <summary>Seconds a piece takes to spring to its size.</summary>
    private const float PopSeconds = 0.15f;

    public SceneObject Template = null!;
    public int Capacity = 8;

    /// <summary>Pieces per show, leaving <see cref="StaggerSeconds"/> apart.</summary>
    public int CountPerShow = 1;
    public float StaggerSeconds;
    public float LifetimeSeconds = 0.9f;

    /// <summary>How far (canvas units) a piece rises over its life when it flies to no target.</summary>
    public Vector2 Rise = new(0f, 170f);

    /// <summary>Radius (canvas units) of the burst the pieces leave in before heading on.</summary>
    public float Scatter;

    /// <summary>Scale a piece starts at before settling to 1.</summary>
    public float PopScale = 1.5f;

    /// <summary>Share of its life after which a rising piece fades out.</summary>
    public float FadeAfter = 0.55f;

    /// <summary>When set, pieces fly to the middle of this rectangle and vanish there.</summary>
    public UIRect? FlyTo;

    /// <summary>Played when the first piece of a show arrives at <see cref="FlyTo"/>.</summary>
    public Feedback? ArrivalFeedback;

    public int Seed = 7;

    [NonCloned] private Piece[] _pieces = [];
    [NonCloned] private Random? _random;

    /// <summary>Pieces showing or waiting to leave.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pieces) if (p.Busy) n++;
            return n;
        }
    }

    /// <summary>Starts a show at the place on the picture where <paramref name="world"/> is seen now; false when it is not in front of the camera or no piece is free.</summary>
    public bool Show(Vector3 world)
    {
        if (!HasOwner || Owner.Scene is null || !Owner.ActiveInHierarchy) return false;
        if (!CameraView.TryGetLive(Scene, out var view) || !view.TryProject(world, out var fraction)) return false;
        return ShowAt(new Vector2(fraction.X * Canvas.ReferenceWidth, (1f - fraction.Y) * Canvas.ReferenceHeight));
    }

    /// <summary>Starts a show at a canvas point (canvas units, y up).</summary>
    public bool ShowAt(Vector2 canvasPoint)
    {
        EnsurePool();
        var random = _random ??= new Random(Seed);
        var started = 0;
        for (var i = 0; i < _pieces.Length && started < CountPerShow; i++)
        {
            ref var p = ref _pieces[i];
            if (p.Busy) continue;
            var angle = (float)random.NextDouble() * MathF.Tau;
            var reach = Scatter * (0.5f + 0.5f * (float)random.NextDouble());
            p.From = canvasPoint;
            p.Burst = new Vector2(MathF.Cos(angle), MathF.Abs(MathF.Sin(angle)) * 0.8f + 0.2f) * reach;
            p.Age = -started * StaggerSeconds;
            p.Busy = true;
            p.Leads = started == 0;
            p.Object.SetActive(false);
            started++;
        }
        return started > 0;
    }

    public void OnFrame()
    {
        var dt = Clock.DeltaSeconds;
        if (dt <= 0f) return;
        var origin = Owner.GetComponent<UIRect>()?.Rect.Min ?? Vector2.Zero;
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.Busy) continue;
            p.Age += dt;
            if (p.Age < 0f) continue;
            var t = LifetimeSeconds > 0f ? Math.Min(1f, p.Age / LifetimeSeconds) : 1f;
            if (t >= 1f)
            {
                Finish(ref p);
                continue;
            }
            if (!p.Object.ActiveSelf) p.Object.SetActive(true);
            Vector2 at;
            var alpha = 1f;
            var settle = Math.Min(1f, p.Age / PopSeconds);
            var scale = PopScale + (1f - PopScale) * settle * (2f - settle);
            if (FlyTo is { IsDestroyed: false } target)
            {
                // Out in a little burst, then curving in ever faster to the counter.
                var to = target.VisualRect.Center;
                var control = p.From + p.Burst * 2f;
                var a = 1f - t;
                at = a * a * p.From + 2f * a * t * control + t * t * to;
                scale *= 1f - 0.35f * t;
            }
            else
            {
                var e = 1f - (1f - t) * (1f - t);
                at = p.From + p.Burst * t + Rise * e;
                if (t > FadeAfter) alpha = 1f - (t - FadeAfter) / Math.Max(1e-3f, 1f - FadeAfter);
            }
            p.Rect!.AnchoredPosition = at - origin;
            p.Object.Transform.LocalScale = new Vector3(scale, scale, 1f);
            alpha = Math.Clamp(alpha, 0f, 1f);
            for (var g = 0; g < p.Graphics.Length; g++)
            {
                p.Graphics[g].Color = Faded(p.Colours[g], alpha);
                if (p.Graphics[g] is UILabel label) label.EffectColor = Faded(p.EffectColours[g], alpha);
            }
        }
    }

    protected internal override void OnStarted() => EnsurePool();

    protected internal override void OnHidden()
    {
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i].Busy = false;
            if (SceneObject.Exists(_pieces[i].Object)) _pieces[i].Object.SetActive(false);
        }
    }

    private static Colour Faded(Colour c, float alpha) => c.WithAlpha((byte)MathF.Round(c.A * alpha));

    private void Finish(ref Piece p)
    {
        p.Busy = false;
        p.Object.SetActive(false);
        if (p.Leads && FlyTo is not null) ArrivalFeedback?.Play();
    }

    private void EnsurePool()
    {
        if (_pieces.Length > 0 || !SceneObject.Exists(Template) || Capacity <= 0) return;
        _pieces = new Piece[Capacity];
        var graphics = new List<UIGraphic>();
        for (var i = 0; i < Capacity; i++)
        {
            var copy = Scene.Instantiate(Template, Vector3.Zero, Quaternion.Identity, Owner);
            copy.SetActive(false);
            var rect = copy.GetComponent<UIRect>() ?? copy.AddComponent<UIRect>();
            // Placed by its middle against the bottom-left corner of this object, in canvas units.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f);
            copy.GetComponentsInChildren(graphics, includeHidden: true);
            var found = graphics.ToArray();
            var colours = new Colour[found.Length];
            var effects = new Colour[found.Length];
            for (var g = 0; g < found.Length; g++)
            {
                colours[g] = found[g].Color;
                effects[g] = found[g] is UILabel label ? label.EffectColor : default;
                found[g].BlocksPointer = false; // a passing piece never takes a tap
            }
            _pieces[i] = new Piece { Object = copy, Rect = rect, Graphics = found, Colours = colours, EffectColours = effects };
        }
    }

    private struct Piece
    {
        public SceneObject Object;
        public UIRect? Rect;
        public UIGraphic[] Graphics;
        public Colour[] Colours;
        public Colour[] EffectColours;
        public Vector2 From;
        public Vector2 Burst;
        public float Age;
        public bool Busy;
        public bool Leads;
    }
}
