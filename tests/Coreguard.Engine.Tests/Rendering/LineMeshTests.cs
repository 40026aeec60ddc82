/*
 * Checks that a LineMesh with a refill source does its work only on reading: changes merely mark
 * it stale, and the next read asks the source to fill it once. Counter plays the source, counting
 * its fills and drawing its current Value, so the test can see both how often and with what data
 * the mesh was filled.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Rendering;

public class LineMeshTests
{
    private sealed class Counter : ILineMeshSource
    {
        public float Value;

        public int Fills;

        public void Refill(LineMesh mesh)
        {
            Fills++;
            // Emptying first puts the line for the current Value at index 0, where the test reads
            // it.
            mesh.Clear();
            mesh.Add(new Vector2(Value, 0f), new Vector2(Value, 1f), Color.White);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    public void A_mesh_filled_when_read_is_filled_once_for_any_number_of_changes_and_shows_the_latest(int changes, int fills)
    {
        var host = TestWorld.Start(_ => { });
        var mesh = host.World.CreateObject("Lines").AddComponent<LineMesh>();
        var owner = new Counter();
        mesh.RefillWhenRead(owner);
        Assert.Equal(1, mesh.Count);
        Assert.Equal(1, owner.Fills);

        for (var i = 1; i <= changes; i++)
        {
            owner.Value = i;
            mesh.MarkStale();
            host.Step();
        }

        // Frames with no one drawing fill nothing.
        Assert.Equal(1, owner.Fills);
        var read = mesh.Segments[0];
        // A second read with no change between must not fill again. After 7 changes there are 2
        // fills in all, not 8, and A.X is 7.
        _ = mesh.Count;
        Assert.Equal(changes, read.A.X);
        Assert.Equal(1 + fills, owner.Fills);
        Assert.Equal(1 + fills, mesh.Refills);
    }
}
