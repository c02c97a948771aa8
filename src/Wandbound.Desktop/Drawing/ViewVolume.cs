using System.Numerics;

namespace Wandbound.Desktop;

/// <summary>What a camera sees: the six planes of its view-projection (row vectors, GL depth −1…1), inside positive.</summary>
internal sealed class ViewVolume
{
    private readonly Vector4[] planes = new Vector4[6];

    public void Set(Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
        }
    }

    /// <summary>False when a ball of <paramref name="radius"/> about <paramref name="center"/> lies wholly outside.</summary>
    public bool Touches(Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            if ((p.X * center.X) + (p.Y * center.Y) + (p.Z * center.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }
}
