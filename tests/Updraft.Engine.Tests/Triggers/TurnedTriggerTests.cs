/*
 * Tests box overlap at two levels. The theory calls OrientedBox directly with pairs whose right
 * answers follow from geometry, and checks the coarse world-axis test and the exact one
 * separately, because they disagree for turned boxes that lie close together. The scene test then
 * moves two trigger volumes through a running app and reads which enter and exit callbacks
 * arrived. Those callbacks go through MeetingLog's static list, so the list must be cleared once
 * the volumes are apart and before anything is asserted.
 */
using System.Numerics;

namespace Updraft.Engine.Tests.Triggers;

public sealed class MeetingLog : Component
{
    /// <summary>
    /// Static, so both components in the scene write to one list and the test can read it without
    /// finding them. It outlives the app that filled it.
    /// </summary>
    public static readonly List<string> Calls = new();
    protected internal override void OnTriggerEnter(TriggerVolume other) => Calls.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");
    protected internal override void OnTriggerExit(TriggerVolume other) => Calls.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
}

/// <summary>Trigger volumes meet as the boxes they are when turned, not as their world-axis bounds.</summary>
public class TurnedTriggerTests
{
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
    static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);

    static readonly float Root2 = MathF.Sqrt(2);
    /// <summary>
    /// The direction a 45° yawed box turns a face towards and an upright box turns an edge towards.
    /// </summary>
    static readonly Vector3 Diagonal = Vector3.Normalize(new Vector3(1, 0, 1));

    public static TheoryData<string, OrientedBox, OrientedBox, bool, bool> Cases()
    {
        var unit = Vector3.One;
        // The third argument is half the size: a unit box reaches 1 from its centre to a face and
        // √2 to an edge, so two of them side by side touch at 2.
        var upright = new OrientedBox(Vector3.Zero, Quaternion.Identity, unit);
        var turned = new OrientedBox(Vector3.Zero, Yaw(45), unit);
        OrientedBox TurnedAt(Vector3 at) => new(at, Yaw(45), unit);
        // The yawed box's own X axis, a face normal. At 2.2 along it the faces are 0.2 apart, yet
        // the centres differ by only about 1.56 on world X and Z, well inside the 2√2 at which the
        // bounds part.
        var side = Vector3.Transform(Vector3.UnitX, Yaw(45));
        return new()
        {
            // name, a, b, world-axis bounds touch, boxes touch
            { "turned side by side, 0.2 apart", turned, TurnedAt(side * 2.2f), true, false },
            { "turned side by side, 0.2 into each other", turned, TurnedAt(side * 1.8f), true, true },
            { "a turned corner 0.1 into an upright face", upright, TurnedAt(new Vector3(1 + Root2 - 0.1f, 0, 0)), true, true },
            { "a turned corner 0.1 short of an upright face", upright, TurnedAt(new Vector3(1 + Root2 + 0.1f, 0, 0)), false, false },
            // An upright corner points at a turned face along the diagonal: they meet once the centres are 1 + √2 apart.
            { "an upright corner 0.1 into a turned face", upright, TurnedAt(Diagonal * (1 + Root2 - 0.1f)), true, true },
            { "an upright corner 0.2 short of a turned face", upright, TurnedAt(Diagonal * (1 + Root2 + 0.2f)), true, false },
            // Tipped boxes whose edges cross: a roll against a pitch, edge on edge 2√2 apart.
            { "crossed edges just touching", new OrientedBox(Vector3.Zero, Turn(Vector3.UnitZ, 45), unit),
                new OrientedBox(new Vector3(0, 2 * Root2 - 0.05f, 0), Turn(Vector3.UnitX, 45), unit), true, true },
            { "crossed edges just apart", new OrientedBox(Vector3.Zero, Turn(Vector3.UnitZ, 45), unit),
                new OrientedBox(new Vector3(0, 2 * Root2 + 0.05f, 0), Turn(Vector3.UnitX, 45), unit), false, false },
            { "one inside the other", new OrientedBox(Vector3.Zero, Yaw(30), unit * 3), new OrientedBox(new Vector3(0.5f, 0, 0), Yaw(-70), unit * 0.5f), true, true },
        };
    }

    /// <summary>
    /// Overlap is asked both ways round because the answer must not depend on which box comes
    /// first. The crossed-edge cases need an axis perpendicular to an edge of each box: no face
    /// normal of either box separates them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_meet_as_they_are_turned(string name, OrientedBox a, OrientedBox b, bool boundsTouch, bool boxesTouch)
    {
        Assert.True(boundsTouch == OrientedBox.BoundsOverlap(a, b), $"{name}: bounds");
        Assert.True(boxesTouch == OrientedBox.Overlap(a, b), $"{name}: boxes");
        Assert.True(boxesTouch == OrientedBox.Overlap(b, a), $"{name}: boxes, the other way round");
    }

    const string Scene = """
        {"objects": [
          {"name": "Fan", "layer": "Fan", "components": [{"type": "TriggerVolume", "center": [0, 2.4, 0], "size": [3.4, 4.4, 3.4]}, {"type": "MeetingLog"}]},
          {"name": "Pickup", "layer": "Pickup", "components": [{"type": "TriggerVolume", "size": [1.6, 2.4, 1.6]}, {"type": "MeetingLog"}]}
        ]}
        """;

    /// <summary>
    /// Needs the layer pair in app.json and the same yaw on both objects, so that the distance
    /// along their shared side axis is the true gap between faces.
    /// </summary>
    [Fact]
    public void A_fan_on_a_bend_passes_beside_a_turned_pickup_and_meets_it_only_when_it_steers_in()
    {
        using var content = new TestContent("s0").Write("app.json", """{"layerMatrix": [["Fan", "Pickup"]]}""").Write("scenes/s0.json", Scene);
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Step();
        var fan = app.Runtime.Roots.Single(r => r.Name == "Fan").Transform;
        var pickup = app.Runtime.Roots.Single(r => r.Name == "Pickup").Transform;
        // Both turned 45° with the bend; the fan beside the pickup, their facing sides this far apart.
        pickup.LocalRotation = fan.LocalRotation = Yaw(45);
        var side = Vector3.Transform(Vector3.UnitX, Yaw(45));
        // 0.8 and 1.7 are half the widths 1.6 and 3.4, so a negative gap is a depth of overlap.
        // The drop of 1.2 puts the fan's volume at heights -1 to 3.4, across the pickup's -1.2 to
        // 1.2, leaving only the sideways gap to decide.
        void Gap(float gap) => fan.LocalPosition = side * (0.8f + 1.7f + gap) + new Vector3(0, -1.2f, 0);
        // Both objects start at the origin with their volumes overlapping, so they are parted for
        // one step and whatever that logged is thrown away.
        Gap(10);
        host.Step();
        MeetingLog.Calls.Clear();

        Gap(0.2f);
        host.Step();
        var boxes = (fan.SceneObject.GetComponent<TriggerVolume>()!.WorldBox(), pickup.SceneObject.GetComponent<TriggerVolume>()!.WorldBox());
        Assert.True(OrientedBox.BoundsOverlap(boxes.Item1, boxes.Item2), "the world-axis bounds should reach each other");
        Assert.Empty(MeetingLog.Calls);

        Gap(-0.1f);
        // The second step shows that a lasting overlap does not log enter again.
        host.Step();
        host.Step();
        // Sorted, because which side is told first is not part of the test. Two callbacks still
        // count as one overlapping pair.
        Assert.Equal(["Fan enter Pickup", "Pickup enter Fan"], MeetingLog.Calls.Order());
        Assert.Equal(1, app.Triggers.Overlapping);

        Gap(0.1f);
        host.Step();
        // The list was not cleared, so it holds the earlier enters as well as one exit for each
        // side.
        Assert.Equal(["Fan enter Pickup", "Fan exit Pickup", "Pickup enter Fan", "Pickup exit Fan"], MeetingLog.Calls.Order());
        Assert.Equal(0, app.Triggers.Overlapping);
    }
}
