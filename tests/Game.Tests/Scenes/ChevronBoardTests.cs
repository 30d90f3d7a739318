using System.Numerics;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The chevron boards round the bends, as the driver sees them.</summary>
public class ChevronBoardTests : IDisposable
{
    // The circuits' shapes are cached per engine: each test brings its own.
    private readonly Platform.Hosting.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_board_faces_the_road_and_its_chevrons_point_the_way_the_road_turns(int circuit)
    {
        var kit = CircuitKit.For(circuit);
        Assert.NotEmpty(kit.ArrowBoards);
        foreach (var (pose, right, bend) in kit.ArrowBoards)
        {
            var mesh = CircuitBuilder.BoardMesh(right);
            // The chevrons point +u: take the face's top edge from its lowest u to its highest.
            int lo = 0, hi = 0;
            for (int i = 0; i < 4; i++)
            {
                if (mesh.UVs[i].X < mesh.UVs[lo].X) lo = i;
                if (mesh.UVs[i].X > mesh.UVs[hi].X || (mesh.UVs[i].X == mesh.UVs[hi].X && mesh.UVs[i].Y < mesh.UVs[hi].Y)) hi = i;
            }
            var pointing = Vector3.Normalize(Vector3.Transform(mesh.Positions[hi] - mesh.Positions[lo], pose.Rotation) with { Y = 0 });
            var facing = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
            var centre = kit.Layout.Position(pose.Distance);
            var travel = Vector3.Normalize(kit.Layout.Tangent(pose.Distance) with { Y = 0 });

            Assert.True(Vector3.Dot(facing, centre - pose.Position) > 0, "board " + bend + " turns its back on the road");
            // Along the way the car goes round the bend, not against it.
            Assert.True(Vector3.Dot(pointing, travel) > 0.3f,
                "board of bend " + bend + " at " + pose.Distance.ToString("0") + " m points " + (right ? "right" : "left") + " against the traffic");
        }
    }

    [Fact]
    public void The_circuits_have_bends_both_ways_so_both_boards_are_in_use()
    {
        var sides = new HashSet<bool>();
        for (int c = 0; c < 3; c++)
            foreach (var (_, right, _) in CircuitKit.For(c).ArrowBoards) sides.Add(right);
        Assert.Equal(2, sides.Count);
    }
}
