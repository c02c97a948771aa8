using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On a thing the talk spell works on: each use sends rings rippling out over the ground around it,
/// fading as they widen. The rings are made on the first use and hidden between uses.
/// </summary>
public sealed class TalkRipples : Behaviour
{
    private readonly List<Renderer> rings = [];
    private GameObject? holder;
    private float time = -1f;

    public int Rings = 3;

    /// <summary>Seconds each ring takes to widen and fade.</summary>
    public float Seconds = 1.3f;

    /// <summary>Widest ring, metres across.</summary>
    public float Reach = 3.2f;

    /// <summary>Seconds since the last use, or −1 when no ripple is showing.</summary>
    public float Time => time;

    public void OnUse(Transform user)
    {
        if (holder == null || holder.IsDestroyed)
        {
            holder = new GameObject("TalkRipples");
            holder.Transform.SetParent(Transform, false);
            holder.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
            rings.Clear();
            for (var i = 0; i < Rings; i++)
            {
                var ring = new GameObject("Ring" + (i + 1));
                ring.Transform.SetParent(holder.Transform, false);
                rings.Add(ring.AddComponent(new Renderer { Shape = Shape.Cylinder, Material = "spell_highlight", Size = new Vector3(1, 0.015f, 1), CastsShadow = false }));
            }
        }

        holder.SetActive(true);
        time = 0f;
        Show();
    }

    protected override void OnFrame()
    {
        if (time < 0f || holder == null || holder.IsDestroyed)
        {
            return;
        }

        time += Engine.FrameDeltaTime;
        if (time >= Seconds + ((Rings - 1) * 0.25f))
        {
            time = -1f;
            holder.SetActive(false);
            return;
        }

        Show();
    }

    private void Show()
    {
        // The parent's scale is undone, so the rings are as wide in every place.
        var scale = Transform.LossyScale;
        for (var i = 0; i < rings.Count; i++)
        {
            var t = Math.Clamp((time - (i * 0.25f)) / Seconds, 0f, 1f);
            var width = 0.3f + ((Reach - 0.3f) * (1f - ((1f - t) * (1f - t))));
            rings[i].Transform.LocalScale = new Vector3(width / Math.Max(scale.X, 0.01f), 1f, width / Math.Max(scale.Z, 0.01f));
            rings[i].Fade = t <= 0f || t >= 1f ? 0f : 0.75f * (1f - t);
            rings[i].Visible = t > 0f && t < 1f;
        }
    }
}
