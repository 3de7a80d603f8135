using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class CrowdBatchTests
{
    sealed class Stack : ICrowdMember
    {
        public Stack(Vector3 at, int boxes)
        {
            Centre = at;
            BoxCount = boxes;
        }

        public int BoxCount { get; }
        public Vector3 Centre { get; }
        public bool Shown => true;

        public void Write(CrowdWriter writer)
        {
            for (int i = 0; i < BoxCount; i++)
                writer.Box(Matrix4x4.CreateTranslation(Centre), new Vector3(0, i * 0.1f, 0), new Vector3(0.2f), Rgba.White);
        }
    }

    // Members in view and their boxes, then fewer, as a street empties: the buffer stays as big as it grew, and what the
    // renderer draws of it is only the triangles that hold this frame's boxes.
    [Theory]
    [InlineData(new[] { 3, 5, 1 }, new[] { 2 })]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 }, new[] { 4, 4 })]
    [InlineData(new[] { 7 }, new int[0])]
    public void The_drawn_triangles_are_exactly_the_written_boxes(int[] before, int[] after)
    {
        using var t = new TestEngine();
        var camera = new Entity("Eye").AddComponent<Camera>();
        var frustum = camera.FrustumFor(16f / 9f);
        var batch = CrowdBatch.Of(t.Engine);
        var members = new List<Stack>();
        void Fill(int[] boxes)
        {
            foreach (var m in members) batch.Remove(m);
            members.Clear();
            for (int i = 0; i < boxes.Length; i++)
            {
                var m = new Stack(new Vector3(i - boxes.Length * 0.5f, 0, 10), boxes[i]);
                members.Add(m);
                batch.Add(m);
            }
        }
        foreach (var boxes in new[] { before, after })
        {
            Fill(boxes);
            batch.Write(frustum);
            if (boxes.Length == 0)
            {
                Assert.Equal(0, batch.Draws);
                continue;
            }
            Assert.Equal(1, batch.Draws);
            var mesh = batch.Meshes[0];
            int live = mesh.LiveTriangles * 3;
            Assert.Equal(boxes.Sum() * CrowdWriter.VerticesPerBox, batch.WrittenVertices);
            Assert.InRange(live, 1, mesh.Indices.Length);
            // Every drawn triangle is on a written corner; every corner written is on a drawn triangle.
            Assert.All(mesh.Indices.Take(live), i => Assert.InRange(i, 0, batch.WrittenVertices - 1));
            Assert.All(mesh.Indices.Skip(live), i => Assert.True(i >= batch.WrittenVertices));
            Assert.Equal(batch.WrittenVertices, mesh.Indices.Take(live).Distinct().Count());
        }
    }
}
