/*
 * Checks that the hinge and portcullis manipulators toggle between an open and a closed pose, and
 * that the log line names the object and who moved it. The tests call manipulate directly and read
 * the transform straight afterwards, so no frame is run. A GameWorld is still needed first,
 * because its engine holds the objects and collects the lines.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

public sealed class ManipulatorTests
{
    [Fact]
    public void A_hinge_closed_at_zero_alternates_between_its_angles()
    {
        using var world = new GameWorld();
        var gate = new GameObject("CoopGateHinge");
        var hinge = gate.AddComponent(new HingeManipulator { openY = 90, closedY = 0 });

        hinge.manipulate("Player");
        Assert.Equal(90f, gate.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("Hinge 'CoopGateHinge' opened by Player.", world.Lines[^1]);

        hinge.manipulate("Ursula");
        // This is the quaternion's Y component, not degrees; it is exactly 0 when there is no turn
        // about Y.
        Assert.Equal(0f, gate.Transform.LocalRotation.Y);
        Assert.Equal("Hinge 'CoopGateHinge' closed by Ursula.", world.Lines[^1]);
    }

    /// <summary>
    /// In the first case the hinge stands at 0 while its closed angle is 20, so it matches neither
    /// pose and must still open first. The angles -30 and 180 can also be read back as 330 and
    /// -180, so a toggle comparing raw numbers could go wrong.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(20f, 20f)]
    [InlineData(-30f, -30f)]
    [InlineData(180f, 180f)]
    public void A_hinge_with_a_non_zero_closed_angle_opens_and_closes_in_turn(float closedY, float placedAt)
    {
        using var world = new GameWorld();
        var hinge = new GameObject("H").AddComponent(new HingeManipulator { openY = 90, closedY = closedY });
        hinge.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, placedAt, 0));
        hinge.manipulate("Player");
        var opened = hinge.Transform.LocalRotation;
        hinge.manipulate("Player");
        var closedAgain = hinge.Transform.LocalRotation;
        hinge.manipulate("Player");
        Assert.Equal(["Hinge 'H' opened by Player.", "Hinge 'H' closed by Player.", "Hinge 'H' opened by Player."], world.Lines);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.9999 allows about 1.6
        // degrees, while a hinge 20 degrees off would give 0.985 and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(opened, MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)))) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(closedAgain, MathUtil.FromEulerDegrees(new Vector3(0, closedY, 0)))) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(hinge.Transform.LocalRotation, opened)) > 0.9999f);
    }

    [Fact]
    public void A_portcullis_toggles_between_its_markers_and_counts_anywhere_else_as_closed()
    {
        using var world = new GameWorld();
        var parent = new GameObject("Gatehouse");
        GameObject Marker(string name, Vector3 at)
        {
            // Markers and bars share one parent, so their local positions are in the same space
            // and can be compared directly.
            var m = new GameObject(name);
            m.Transform.SetParent(parent.Transform, keepWorld: false);
            m.Transform.LocalPosition = at;
            return m;
        }

        var open = Marker("Open", new Vector3(0, 3, 0));
        var closed = Marker("Closed", Vector3.Zero);
        // Height 1 lies between the closed marker at 0 and the open one at 3, so the first call
        // has to open it.
        var bars = Marker("Portcullis", new Vector3(0, 1, 0));
        var p = bars.AddComponent(new PortcullisManipulator { openPosition = open, closedPosition = closed });

        p.manipulate("Player");
        Assert.Equal(new Vector3(0, 3, 0), bars.Transform.LocalPosition);
        p.manipulate("Player");
        Assert.Equal(Vector3.Zero, bars.Transform.LocalPosition);
        Assert.Equal(["Portcullis 'Portcullis' opened by Player.", "Portcullis 'Portcullis' closed by Player."], world.Lines);
    }
}
