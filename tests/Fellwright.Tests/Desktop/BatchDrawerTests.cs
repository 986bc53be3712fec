using System.Numerics;
using Fellwright.Desktop.Rendering;
using Fellwright.Engine;

namespace Fellwright.Tests.Desktop;

/// <summary>The drawer's CPU side: copies ordered for the depth test before they go to the GPU.</summary>
public sealed class BatchDrawerTests
{
    [Fact]
    public void CopiesAreOrderedNearestFirstAndKeepTheirColours()
    {
        var set = new InstanceSet();
        var eye = new Vector3(0f, 10f, 0f);
        float[] distances = { 40f, 5f, 25f, 5.5f, 90f, 12f, 1f };
        for (int i = 0; i < distances.Length; i++)
            set.Add(0, false, Color.White, Matrix4x4.CreateTranslation(eye + new Vector3(distances[i], 0f, 0f)), (uint)i);
        // A second mesh's group is ordered on its own.
        set.Add(1, false, Color.White, Matrix4x4.CreateTranslation(eye + new Vector3(0f, 0f, 30f)), 100u);
        set.Add(1, false, Color.White, Matrix4x4.CreateTranslation(eye + new Vector3(0f, 0f, -3f)), 101u);

        new BatchDrawer().SortNearFirst(set, eye);

        var logs = set[0];
        var order = Enumerable.Range(0, logs.Count).Select(i => logs.Instances[i]).ToArray();
        Assert.Equal(distances.OrderBy(d => d), order.Select(c => Vector3.Distance(c.Transform.Translation, eye)), new NearComparer());
        foreach (var copy in order)
            Assert.Equal(distances[copy.Color], Vector3.Distance(copy.Transform.Translation, eye), 3);
        Assert.Equal(new uint[] { 101u, 100u }, new[] { set[1].Instances[0].Color, set[1].Instances[1].Color });
    }

    private sealed class NearComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        public int GetHashCode(float value) => 0;
    }
}
